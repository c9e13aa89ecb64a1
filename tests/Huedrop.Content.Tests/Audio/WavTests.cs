/*
 * Checks the bytes of a WAV file and the dumping of a whole library to disk. The first test writes
 * six samples to memory and reads back the header fields and the converted values. The second
 * dumps two clips held in memory and one produced by Ramp, whose samples encode their own frame
 * number, so a misplaced or repeated block shows up as a wrong value.
 */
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
        // PCM format 1, two channels, the rate, 48000 * 4 bytes a second, 4 bytes a frame and 16
        // bits a sample.
        Assert.Equal((1, 2, 48000, 192000, 4, 16), (
            BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)),
            BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)), BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)),
            BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34))));
        Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        var samples = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i))).ToArray();
        // Full scale is 32767 on both sides, so -1 gives -32767. Half of it, 16383.5, rounds to
        // 16384, 2 is clipped and NaN becomes 0.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, 0 }, samples);
    }

    /// <summary>A clip made a block at a time: sample i of either channel is i / 2^20.</summary>
    sealed class Ramp(int frames) : StreamedAudio(frames)
    {
        public override long SourceBytes => 0;

        protected override Cursor CreateCursor() => new Turn(this);

        sealed class Turn(Ramp r) : Cursor
        {
            public override void Seek(int block) => Next = block;

            public override void RenderNext(Span<float> dst)
            {
                // Dividing by a power of two is exact in float for these small frame numbers, so
                // the test can recompute each sample.
                for (var f = 0; f < dst.Length / 2; f++) dst[2 * f] = dst[2 * f + 1] = (Next * BlockFrames + f) / 1048576f;
                // Goes back to block 0 after the last, so blocks must be asked for in order unless
                // Seek comes between.
                Next = Next + 1 == r.BlockCount ? 0 : Next + 1;
            }
        }
    }

    [Fact]
    public void Dumping_writes_one_file_per_clip_named_after_it_a_streamed_clip_whole()
    {
        var lib = new ContentLibrary();
        // Five frames beyond three full blocks force a short fourth one.
        const int streamed = 3 * StreamedAudio.BlockFrames + 5;
        lib.Clips["music-s"] = new AudioClip("music-s", new Ramp(streamed));
        lib.Clips["music-a"] = new AudioClip("music-a", new float[2 * 100]);
        lib.Clips["odd/name"] = new AudioClip("odd/name", new float[2 * 10]);
        var dir = Path.Combine(Path.GetTempPath(), "huedrop-wav-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = SoundLibrary.DumpWav(lib, dir);
            // The paths come back in order of name, not of insertion, and the slash, which would
            // split the path, becomes an underscore.
            Assert.Equal(["music-a.wav", "music-s.wav", "odd_name.wav"], paths.Select(Path.GetFileName));
            Assert.Equal(44 + 400, new FileInfo(paths[0]).Length);
            var b = File.ReadAllBytes(paths[1]);
            Assert.Equal(44 + 4 * streamed, b.Length);
            // Every block in its place, the last one short.
            foreach (var f in new[] { 0, StreamedAudio.BlockFrames, streamed - 1 })
                Assert.Equal((short)MathF.Round(f / 1048576f * short.MaxValue), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 4 * f + 2)));
        }
        finally
        {
            // Runs even when an assertion fails, so the temporary files do not pile up.
            Directory.Delete(dir, true);
        }
    }
}
