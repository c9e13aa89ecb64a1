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

    /// <summary>The DC blocker's pole.</summary>
    public static readonly float DcPole = 1 - 2 * MathF.PI * DcCornerHz / AudioClip.DefaultRate;

    /// <summary>
    /// A one-pole high pass that takes out the DC the pulse oscillators leave. A loop is filtered as if it had
    /// already gone round (the filter is warmed on its own end), so it stays seamless.
    /// </summary>
    public static void BlockDc(float[] stereo, bool loop)
    {
        var r = DcPole;
        for (var ch = 0; ch < 2; ch++)
        {
            // A quarter second of warming is a dozen of the filter's time constants: its state is the steady one.
            var (x1, y1) = loop ? WarmDc(stereo.AsSpan(2 * Math.Max(0, stereo.Length / 2 - AudioClip.DefaultRate / 4)), ch) : (0f, 0f);
            BlockDc(stereo, r, ref x1, ref y1, ch);
        }
    }

    /// <summary>The DC blocker's state after <paramref name="stereo"/>'s channel <paramref name="ch"/>, from rest, leaving the samples as they are.</summary>
    public static (float x1, float y1) WarmDc(ReadOnlySpan<float> stereo, int ch)
    {
        var r = DcPole;
        float x1 = 0, y1 = 0;
        for (var i = ch; i + 1 - ch < stereo.Length; i += 2)
        {
            var x = stereo[i];
            y1 = x - x1 + r * y1;
            x1 = x;
        }
        return (x1, y1);
    }

    /// <summary>Runs channel <paramref name="ch"/> of <paramref name="stereo"/> through the DC blocker in place, its state carried in and out.</summary>
    public static void BlockDc(Span<float> stereo, float r, ref float x1, ref float y1, int ch)
    {
        for (var i = ch; i + 1 - ch < stereo.Length; i += 2)
        {
            var x = stereo[i];
            y1 = x - x1 + r * y1;
            x1 = x;
            stereo[i] = y1;
        }
    }

    /// <summary>The gain that sets a music loop to <paramref name="lufs"/> of integrated loudness, kept under the ceiling.</summary>
    public static float LoopGain(float[] stereo, double lufs)
    {
        var k = (float)Math.Pow(10, (lufs - LoudnessMeter.Integrated(stereo, loop: true)) / 20);
        var ceiling = MathF.Pow(10, PeakCeilingDb / 20);
        if (Stereo.Peak(stereo) * k >= 0.5f * ceiling)
        {
            var peak = LoudnessMeter.TruePeak(stereo, loop: true) * k;
            if (peak > ceiling) k *= ceiling / peak;
        }
        return k;
    }

    /// <summary>
    /// How an effect is levelled: scaled by <see cref="Gain"/>; if <see cref="Limit"/> is not 0, scaled by it again,
    /// limited and rid of the DC the limiting leaves; then scaled by <see cref="Trim"/>.
    /// </summary>
    public readonly record struct EffectLevel(float Gain, float Limit, float Trim);

    /// <summary>
    /// Finds how to level an effect so that its loudest 400 ms reads <paramref name="lufs"/>, limiting the peaks
    /// that level would push over the ceiling (a transient, not the body of the sound). Leaves the clip as it was.
    /// </summary>
    public static EffectLevel MeasureEffect(float[] stereo, double lufs)
    {
        var ceiling = MathF.Pow(10, PeakCeilingDb / 20);
        var gain = (float)Math.Pow(10, (lufs - LoudnessMeter.MaxMomentary(stereo)) / 20);
        var work = (float[])stereo.Clone();
        Stereo.Scale(work, gain);
        var limit = 0f;
        // A sound that only needs to come down a little to fit under the ceiling simply comes down: it keeps
        // its punch and stays close to its level. Only one whose peaks stand far out is limited.
        if (LoudnessMeter.TruePeak(work) > ceiling * MathF.Pow(10, MaxShortfallDb / 20))
        {
            // Limiting takes some of the loudness of a short, punchy sound: a few secant steps find the gain
            // before the limiter that lands on the target after it.
            double g0 = 0, l0 = double.NaN, g1 = 0, best = 0, bestOff = double.MaxValue;
            for (var round = 0; round < 4; round++)
            {
                var tried = Apply(stereo, new EffectLevel(gain, MathF.Pow(10, (float)g1 / 20), 1));
                var l1 = LoudnessMeter.MaxMomentary(tried);
                if (Math.Abs(l1 - lufs) < bestOff) (best, bestOff) = (g1, Math.Abs(l1 - lufs));
                if (bestOff < 0.5) break;
                var slope = double.IsNaN(l0) || g1 == g0 ? 1 : Math.Clamp((l1 - l0) / (g1 - g0), 0.3, 1);
                (g0, l0) = (g1, l1);
                g1 = Math.Min(g1 + (lufs - l1) / slope, 24);
            }
            limit = MathF.Pow(10, (float)best / 20);
            work = Apply(stereo, new EffectLevel(gain, limit, 1));
        }
        // Whatever is left over the ceiling is scaled under it.
        var trim = 1f;
        if (Stereo.Peak(work) >= 0.5f * ceiling)
        {
            var peak = LoudnessMeter.TruePeak(work);
            if (peak > ceiling) trim = ceiling / peak;
        }
        return new EffectLevel(gain, limit, trim);
    }

    /// <summary>A levelled copy of an effect.</summary>
    public static float[] Apply(float[] stereo, EffectLevel level)
    {
        var o = (float[])stereo.Clone();
        ApplyInPlace(o, level);
        return o;
    }

    /// <summary>Levels an effect in place, as <paramref name="level"/> says.</summary>
    public static void ApplyInPlace(float[] stereo, EffectLevel level)
    {
        Stereo.Scale(stereo, level.Gain);
        if (level.Limit > 0)
        {
            // The limiter delays by its look-ahead: run a tail of silence through and drop the start. A quick
            // release lets it take the transient alone.
            var limiter = new PeakLimiter(releaseSeconds: 0.015f, betweenSamples: false);
            var padded = new float[stereo.Length + 2 * limiter.Delay];
            for (var i = 0; i < stereo.Length; i++) padded[i] = stereo[i] * level.Limit;
            limiter.Process(padded);
            Array.Copy(padded, 2 * limiter.Delay, stereo, 0, stereo.Length);
            // Limiting a lopsided wave leaves a little DC of its own.
            BlockDc(stereo, loop: false);
        }
        if (level.Trim != 1) Stereo.Scale(stereo, level.Trim);
    }

}
