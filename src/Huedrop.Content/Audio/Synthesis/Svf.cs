/*
 * Runs samples one at a time through a two-integrator filter whose low, band or high output is
 * picked by the mode given at construction. Set turns cutoff and q into coefficients, which both
 * Process forms combine with the two integrator states. Those states carry over from call to call
 * and Set leaves them alone, so the cutoff can move mid-sound. As a mutable struct, a copy filters
 * on with its own state, hence the ref parameter in FilterNoise.
 */
using System.Runtime.CompilerServices;

namespace Huedrop.Content.Audio;

/// <summary>State-variable filter (trapezoidal, stable under fast cutoff changes).</summary>
internal struct Svf
{
    float _ic1, _ic2, _a1, _a2, _a3, _k;
    FilterMode _mode;

    public Svf(FilterMode mode, float cutoff, float q, int rate)
    {
        _mode = mode;
        _ic1 = _ic2 = 0;
        _a1 = _a2 = _a3 = _k = 0;
        Set(cutoff, q, rate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Set(float cutoff, float q, int rate)
    {
        // The cap keeps the tangent below its pole at half the rate: for rate 24000 the cutoff
        // stops at 10800, where g is about 6.3. A rate under 23 puts the cap below 10 and Clamp
        // throws.
        cutoff = Math.Clamp(cutoff, 10f, rate * 0.45f);
        var g = MathF.Tan(MathF.PI * cutoff / rate);
        // Damping is the inverse of q: 0.5 gives 2, and anything at or below 0.1 gives 10, so zero
        // never divides.
        _k = 1 / Math.Max(0.1f, q);
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        var v3 = x - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        // Both outputs must be computed from the old states before either state moves on.
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return _mode == FilterMode.Low ? v2 : _mode == FilterMode.Band ? v1 : x - _k * v1 - v2;
    }

    /// <summary>White noise through <paramref name="f"/> into <paramref name="dst"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FilterNoise(ref Noise n, ref Svf f, Span<float> dst)
    {
        // Drawn from a local copy, then written back so the caller's generator continues where
        // this block ended.
        var noise = n;
        for (var j = 0; j < dst.Length; j++) dst[j] = noise.Next();
        n = noise;
        f.Process(dst);
    }

    /// <summary>Filters a block in place, the mode chosen once for the block rather than per sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> x)
    {
        float ic1 = _ic1, ic2 = _ic2, a1 = _a1, a2 = _a2, a3 = _a3, k = _k;
        switch (_mode)
        {
            case FilterMode.Low:
                for (var j = 0; j < x.Length; j++)
                {
                    var v3 = x[j] - ic2;
                    var v1 = a1 * ic1 + a2 * v3;
                    var v2 = ic2 + a2 * ic1 + a3 * v3;
                    ic1 = 2 * v1 - ic1;
                    ic2 = 2 * v2 - ic2;
                    x[j] = v2;
                }
                break;
            case FilterMode.Band:
                for (var j = 0; j < x.Length; j++)
                {
                    var v3 = x[j] - ic2;
                    var v1 = a1 * ic1 + a2 * v3;
                    var v2 = ic2 + a2 * ic1 + a3 * v3;
                    ic1 = 2 * v1 - ic1;
                    ic2 = 2 * v2 - ic2;
                    x[j] = v1;
                }
                break;
            default:
                for (var j = 0; j < x.Length; j++)
                {
                    var v3 = x[j] - ic2;
                    var v1 = a1 * ic1 + a2 * v3;
                    var v2 = ic2 + a2 * ic1 + a3 * v3;
                    ic1 = 2 * v1 - ic1;
                    ic2 = 2 * v2 - ic2;
                    // The right side still reads the unfiltered input; a constant input settles to
                    // v1 = 0, v2 = x, giving 0.
                    x[j] = x[j] - k * v1 - v2;
                }
                break;
        }
        // Without this write-back the next block would restart from stale state and click.
        _ic1 = ic1;
        _ic2 = ic2;
    }
}
