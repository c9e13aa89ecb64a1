using Huedrop.Engine;

namespace Huedrop.Content.Audio;

/// <summary>
/// The last steps every clip goes through: its DC taken out, its loudness set to the level its role asks
/// for, its true peaks kept under the limiter's ceiling. Measured with <see cref="LoudnessMeter"/>, so the
/// game's levels are the ones the tests check.
/// </summary>
internal static class Levelling
{
    /// <summary>True peak every clip stays under on its own, dBTP.</summary>
    public const float PeakCeilingDb = PeakLimiter.CeilingDb - 0.2f;

    /// <summary>How far under its target an effect may land rather than be limited, LU.</summary>
    const float MaxShortfallDb = 2f;

    /// <summary>Corner of the DC blocker: far below anything meant to be heard.</summary>
    const float DcCornerHz = 8f;

    /// <summary>
    /// A one-pole high pass that takes out the DC the pulse oscillators leave. A loop is filtered as if it had
    /// already gone round (the filter is warmed on its own end), so it stays seamless.
    /// </summary>
    public static void BlockDc(float[] stereo, bool loop)
    {
        var frames = stereo.Length / 2;
        var r = 1 - 2 * MathF.PI * DcCornerHz / AudioClip.DefaultRate;
        for (var ch = 0; ch < 2; ch++)
        {
            float x1 = 0, y1 = 0;
            if (loop)
            {
                // A quarter second of warming is a dozen of the filter's time constants: its state is the steady one.
                for (var i = Math.Max(0, frames - AudioClip.DefaultRate / 4); i < frames; i++)
                {
                    var x = stereo[2 * i + ch];
                    y1 = x - x1 + r * y1;
                    x1 = x;
                }
            }
            for (var i = 0; i < frames; i++)
            {
                var x = stereo[2 * i + ch];
                y1 = x - x1 + r * y1;
                x1 = x;
                stereo[2 * i + ch] = y1;
            }
        }
    }

    /// <summary>Scales a music loop to <paramref name="lufs"/> of integrated loudness; returns the gain it took.</summary>
    public static float LoopTo(float[] stereo, double lufs)
    {
        var now = LoudnessMeter.Integrated(stereo, loop: true);
        var k = (float)Math.Pow(10, (lufs - now) / 20);
        Stereo.Scale(stereo, k);
        KeepUnderCeiling(stereo, loop: true);
        return k;
    }

    /// <summary>
    /// Scales an effect so that its loudest 400 ms reads <paramref name="lufs"/>, then limits the peaks that
    /// level would push over the ceiling (a transient, not the body of the sound).
    /// </summary>
    public static float[] EffectTo(float[] stereo, double lufs)
    {
        var ceiling = MathF.Pow(10, PeakCeilingDb / 20);
        var now = LoudnessMeter.MaxMomentary(stereo);
        var gain = (float)Math.Pow(10, (lufs - now) / 20);
        Stereo.Scale(stereo, gain);
        // A sound that only needs to come down a little to fit under the ceiling simply comes down: it keeps
        // its punch and stays close to its level. Only one whose peaks stand far out is limited.
        if (LoudnessMeter.TruePeak(stereo) > ceiling * MathF.Pow(10, MaxShortfallDb / 20))
        {
            // Limiting takes some of the loudness of a short, punchy sound: search the gain before the limiter
            // that lands on the target after it, from the original each time.
            var original = (float[])stereo.Clone();
            var limiter = new PeakLimiter(releaseSeconds: 0.015f, betweenSamples: false);
            var padded = new float[stereo.Length + 2 * limiter.Delay];
            void Limit(double db)
            {
                limiter.Reset();
                Array.Clear(padded);
                var k = MathF.Pow(10, (float)db / 20);
                for (var i = 0; i < original.Length; i++) padded[i] = original[i] * k;
                limiter.Process(padded);
                Array.Copy(padded, 2 * limiter.Delay, stereo, 0, stereo.Length);
            }
            double g0 = 0, l0 = double.NaN, g1 = 0, best = 0, bestOff = double.MaxValue;
            for (var round = 0; round < 4; round++)
            {
                Limit(g1);
                var l1 = LoudnessMeter.MaxMomentary(stereo);
                if (Math.Abs(l1 - lufs) < bestOff) (best, bestOff) = (g1, Math.Abs(l1 - lufs));
                if (bestOff < 0.5) break;
                // A secant step on the curve of loudness against gain (dB); the first step assumes one for one.
                var slope = double.IsNaN(l0) || g1 == g0 ? 1 : Math.Clamp((l1 - l0) / (g1 - g0), 0.3, 1);
                (g0, l0) = (g1, l1);
                g1 = Math.Min(g1 + (lufs - l1) / slope, 24);
            }
            if (best != g1 || bestOff >= 0.5) Limit(best);
            // Limiting a lopsided wave leaves a little DC of its own.
            BlockDc(stereo, loop: false);
        }
        KeepUnderCeiling(stereo, loop: false);
        return stereo;
    }

    /// <summary>Whatever the limiter's estimate left over the ceiling is scaled under it.</summary>
    static void KeepUnderCeiling(float[] stereo, bool loop)
    {
        var ceiling = MathF.Pow(10, PeakCeilingDb / 20);
        // Points between samples lie at most a few dB over the samples: only a hot clip needs the full look.
        if (Stereo.Peak(stereo) < 0.5f * ceiling) return;
        var peak = LoudnessMeter.TruePeak(stereo, loop);
        if (peak > ceiling) Stereo.Scale(stereo, ceiling / peak);
    }
}
