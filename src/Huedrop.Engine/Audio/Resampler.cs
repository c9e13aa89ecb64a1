namespace Huedrop.Engine;

/// <summary>Reads interleaved stereo at a fractional position and rate, with 4-point cubic (Catmull-Rom) interpolation.</summary>
static class Resampler
{
    /// <summary>
    /// Writes <paramref name="n"/> stereo frames into <paramref name="dst"/>, starting at frame <paramref name="pos"/>
    /// of <paramref name="data"/> and moving <paramref name="step"/> frames per output frame. The sound is
    /// <paramref name="frames"/> long: a loop wraps there (interpolating across the seam), a one-shot reads
    /// silence past it; frames beyond the data itself read silence.
    /// </summary>
    public static void Read(float[] data, int frames, double pos, double step, bool loop, float[] dst, int n)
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
                    dst[2 * f] = data[2 * i];
                    dst[2 * f + 1] = data[2 * i + 1];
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
                dst[2 * f] = Cubic(data[k - 2], data[k], data[k + 2], data[k + 4], t);
                dst[2 * f + 1] = Cubic(data[k - 1], data[k + 1], data[k + 3], data[k + 5], t);
                continue;
            }
            int a = Index(i - 1, frames, have, loop), b = Index(i, frames, have, loop),
                c = Index(i + 1, frames, have, loop), d = Index(i + 2, frames, have, loop);
            for (var ch = 0; ch < 2; ch++)
                dst[2 * f + ch] = Cubic(At(data, a, ch), At(data, b, ch), At(data, c, ch), At(data, d, ch), t);
        }
    }

    static int Index(long i, int frames, int have, bool loop)
    {
        if (loop) i = ((i % frames) + frames) % frames;
        return i >= 0 && i < have ? (int)i : -1;
    }

    static float At(float[] data, int frame, int ch) => frame < 0 ? 0 : data[2 * frame + ch];

    static float Cubic(float a, float b, float c, float d, float t) =>
        b + 0.5f * t * (c - a + t * (2 * a - 5 * b + 4 * c - d + t * (3 * (b - c) + d - a)));
}
