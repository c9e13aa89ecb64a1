using System.Runtime.CompilerServices;

namespace Huedrop.Content.Audio;

/// <summary>A damped feedback delay over stereo, straight or ping-pong.</summary>
internal readonly record struct Echo(float Seconds, float Feedback, float Damp = 0.35f, bool PingPong = true)
{
    /// <summary>
    /// Adds the echoes of <paramref name="send"/> into <paramref name="dst"/> (interleaved, same length). With
    /// <paramref name="loop"/> the buffer is one turn of a loop: the delay first runs over its end so the
    /// echoes that spill past the end arrive at the start, and the loop stays seamless.
    /// </summary>
    public void Apply(float[] send, float[] dst, int rate, bool loop)
    {
        var frames = send.Length / 2;
        float[] sl = new float[frames], sr = new float[frames], dl = new float[frames], dr = new float[frames];
        for (var f = 0; f < frames; f++) { sl[f] = send[2 * f]; sr[f] = send[2 * f + 1]; }
        Apply(sl, sr, dl, dr, rate, loop);
        for (var f = 0; f < frames; f++) { dst[2 * f] += dl[f]; dst[2 * f + 1] += dr[f]; }
    }

    /// <summary>The same over separate left and right channels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(float[] sendL, float[] sendR, float[] dstL, float[] dstR, int rate, bool loop)
    {
        var frames = sendL.Length;
        if (frames == 0) return;
        var d = Math.Max(1, (int)(Seconds * rate));
        var lineL = new float[d];
        var lineR = new float[d];
        var fb = Math.Clamp(Feedback, 0, 0.95f);
        var keep = 1 - Math.Clamp(Damp, 0, 0.99f);
        var w = 0;
        float lpL = 0, lpR = 0;
        var from = 0;
        if (loop)
        {
            // Enough turns of the line for the feedback to die down (−60 dB) before the pass that writes.
            var turns = fb > 0 ? (int)MathF.Ceiling(MathF.Log(0.001f) / MathF.Log(fb)) + 1 : 1;
            from = frames - (int)Math.Min(frames, (long)turns * d);
        }
        for (var pass = loop ? 0 : 1; pass < 2; pass++)
        {
            var write = pass == 1;
            for (var f = write ? 0 : from; f < frames; f++)
            {
                var outL = lineL[w];
                var outR = lineR[w];
                lpL += keep * (outL - lpL);
                lpR += keep * (outR - lpR);
                float sl = sendL[f], sr = sendR[f];
                if (PingPong)
                {
                    lineL[w] = (sl + sr) * 0.5f + lpR * fb;
                    lineR[w] = lpL * fb;
                }
                else
                {
                    lineL[w] = sl + lpL * fb;
                    lineR[w] = sr + lpR * fb;
                }
                if (++w == d) w = 0;
                if (write)
                {
                    dstL[f] += outL;
                    dstR[f] += outR;
                }
            }
        }
    }
}
