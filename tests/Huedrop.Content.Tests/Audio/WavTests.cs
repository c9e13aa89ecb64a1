using System.Buffers.Binary;
using System.Text;
using Huedrop.Engine;

namespace Huedrop.Content.Tests.Audio;

public class WavTests
{
    [Fact]
    public void A_clip_is_written_as_16_bit_stereo_PCM_with_clipped_and_rounded_samples()
    {
        using var ms = new MemoryStream();
        WavWriter.Write(ms, [0f, 1f, -1f, 0.5f, 2f, float.NaN], 48000);
        var b = ms.ToArray();

        Assert.Equal(44 + 12, b.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal((1, 2, 48000, 192000, 4, 16), (
            BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)),
            BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)), BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)),
            BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34))));
        Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        var samples = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i))).ToArray();
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, 0 }, samples);
    }

    [Fact]
    public void Dumping_writes_one_file_per_clip_named_after_it()
    {
        var lib = new ContentLibrary();
        lib.Clips["music-a"] = new AudioClip("music-a", new float[2 * 100]);
        lib.Clips["odd/name"] = new AudioClip("odd/name", new float[2 * 10]);
        var dir = Path.Combine(Path.GetTempPath(), "huedrop-wav-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = SoundLibrary.DumpWav(lib, dir);
            Assert.Equal(["music-a.wav", "odd_name.wav"], paths.Select(Path.GetFileName));
            Assert.Equal(44 + 400, new FileInfo(paths[0]).Length);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
