using System.Runtime.CompilerServices;

namespace Huedrop.Content.Audio;

/// <summary>Band-limited oscillator shapes; phase runs 0..1 and dt is the phase step per sample.</summary>
internal static class Osc
{
    public const float Tau = MathF.PI * 2;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sample(Wave w, float phase, float dt, float width = 0.5f) => w switch
    {
        Wave.Sine => Sin(phase),
        Wave.Triangle => 4 * MathF.Abs(phase - 0.5f) - 1,
        Wave.Saw => 2 * phase - 1 - Blep(phase, dt),
        _ => Pulse(phase, dt, w == Wave.Square ? 0.5f : width),
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Pulse(float phase, float dt, float width)
    {
        var v = phase < width ? 1f : -1f;
        var t2 = phase - width;
        if (t2 < 0) t2 += 1;
        return v + Blep(phase, dt) - Blep(t2, dt);
    }

    /// <summary>Polynomial band-limited step, which takes the worst aliasing off a jump.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Blep(float t, float dt)
    {
        if (t < dt) return BlepHead(t / dt);
        if (t > 1 - dt) return BlepTail((t - 1) / dt);
        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BlepHead(float t) => t + t - t * t - 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BlepTail(float t) => t * t + t + t + 1;

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>A rational tanh, exact at 0 and reaching ±1 at ±3; a fraction of the cost of MathF.Tanh.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Tanh(float x)
    {
        if (x >= 3) return 1;
        if (x <= -3) return -1;
        var x2 = x * x;
        return x * (27 + x2) / (27 + 9 * x2);
    }

    /// <summary>
    /// sin(2π·cycles) for any cycles: folded onto a quarter turn and an odd polynomial of degree 11 there,
    /// within 1e-7 of the true sine, without tables or branches.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(float cycles)
    {
        var r = cycles - MathF.Floor(cycles + 0.5f); // −0.5..0.5
        var a = MathF.Min(MathF.Abs(r), 0.5f - MathF.Abs(r)); // sin(2π(½−a)) = sin(2πa)
        var a2 = a * a;
        var p = a2 * -15.094642f + 42.058694f;
        p = a2 * p - 76.705859f;
        p = a2 * p + 81.605249f;
        p = a2 * p - 41.341702f;
        p = a2 * p + 6.2831853f;
        return MathF.CopySign(p * a, r);
    }
}
