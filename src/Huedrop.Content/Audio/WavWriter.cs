/*
 * Encodes interleaved float samples as a 16-bit PCM WAV. The stream overload works out both sizes
 * before writing, so the output needs no seeking, then sends the samples through one reused
 * buffer. The path overload mixes a clip down and passes it on as two channels.
 */
using System.Buffers.Binary;
using Huedrop.Engine;

namespace Huedrop.Content;

/// <summary>Writes float PCM as a 16-bit PCM WAV file.</summary>
public static class WavWriter
{
    public static void Write(Stream output, ReadOnlySpan<float> interleaved, int sampleRate, int channels = 2)
    {
        // Integer division drops an incomplete last frame: 5 samples in 2 channels give 2 frames
        // and 8 data bytes.
        var frames = interleaved.Length / channels;
        var dataBytes = frames * channels * 2;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        output.Write(header);

        var buffer = new byte[8192];
        var at = 0;
        for (var i = 0; i < frames * channels; i++)
        {
            var x = interleaved[i];
            // NaN and infinities become silence; clamping first keeps the product within ±32767,
            // so the cast cannot overflow.
            var v = float.IsFinite(x) ? (short)MathF.Round(Math.Clamp(x, -1f, 1f) * short.MaxValue) : (short)0;
            BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(at), v);
            at += 2;
            // Samples take 2 bytes and the length is even, so the buffer fills exactly, after 4096
            // samples.
            if (at == buffer.Length) { output.Write(buffer, 0, at); at = 0; }
        }
        output.Write(buffer, 0, at);
    }

    public static void Write(string path, AudioClip clip)
    {
        using var f = File.Create(path);
        Write(f, clip.MixDown(), clip.SampleRate);
    }
}
