using System.Numerics;

namespace Huedrop.Engine;

/// <summary>Reads interleaved stereo at a fractional position and rate, with 4-point cubic (Catmull-Rom) interpolation.</summary>
static class Resampler
{
    /// <summary>
    /// Writes <paramref name="n"/> stereo frames into <paramref name="dst"/>, starting at frame <paramref name="pos"/>
    /// of <paramref name="data"/> and moving <paramref name="step"/> frames per output frame. The sound is
    /// <paramref name="frames"/> long: a loop wraps there (interpolating across the seam), a one-shot reads
    /// silence past it; frames beyond the data itself read silence. Each sample is multiplied by
    /// <paramref name="scale"/> (1 for float data, the step of 16-bit data).
    /// </summary>
    public static void Read<T>(T[] data, float scale, int frames, double pos, double step, bool loop, float[] dst, int n)
        where T : unmanaged, INumberBase<T>
    {
        var have = Math.Min(frames, data.Length / 2);
        if (step == 1.0 && pos == Math.Floor(pos))
        {
            var i0 = (long)pos;
            for (var f = 0; f < n; f++)
            {
                var i = i0 + f;
                if (loop) i %= frames;
                if (i < have)
                {
                    dst[2 * f] = F(data[2 * i], scale);
                    dst[2 * f + 1] = F(data[2 * i + 1], scale);
                }
                else
                {
                    dst[2 * f] = 0;
                    dst[2 * f + 1] = 0;
                }
            }
            return;
        }

        for (var f = 0; f < n; f++)
        {
            var p = pos + f * step;
            var i = (long)Math.Floor(p);
            var t = (float)(p - i);
            if (!loop && i >= frames)
            {
                dst[2 * f] = 0;
                dst[2 * f + 1] = 0;
                continue;
            }
            if (i >= 1 && i + 2 < have)
            {
                var k = (int)(2 * i);
                dst[2 * f] = Cubic(F(data[k - 2], scale), F(data[k], scale), F(data[k + 2], scale), F(data[k + 4], scale), t);
                dst[2 * f + 1] = Cubic(F(data[k - 1], scale), F(data[k + 1], scale), F(data[k + 3], scale), F(data[k + 5], scale), t);
                continue;
            }
            int a = Index(i - 1, frames, have, loop), b = Index(i, frames, have, loop),
                c = Index(i + 1, frames, have, loop), d = Index(i + 2, frames, have, loop);
            for (var ch = 0; ch < 2; ch++)
                dst[2 * f + ch] = Cubic(At(data, a, ch, scale), At(data, b, ch, scale), At(data, c, ch, scale), At(data, d, ch, scale), t);
        }
    }

    static int Index(long i, int frames, int have, bool loop)
    {
        if (loop) i = ((i % frames) + frames) % frames;
        return i >= 0 && i < have ? (int)i : -1;
    }

    static float At<T>(T[] data, int frame, int ch, float scale) where T : unmanaged, INumberBase<T> =>
        frame < 0 ? 0 : F(data[2 * frame + ch], scale);

    // Specialised per sample type by the JIT; for float the scale is 1 and the value passes unchanged.
    static float F<T>(T v, float scale) where T : unmanaged, INumberBase<T> => float.CreateTruncating(v) * scale;

    internal static float Cubic(float a, float b, float c, float d, float t) =>
        b + 0.5f * t * (c - a + t * (2 * a - 5 * b + 4 * c - d + t * (3 * (b - c) + d - a)));
}
