using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Huedrop.Content.Audio;

/// <summary>
/// Eight samples at a time: sine, tanh, oscillator shapes and geometric runs, for the inner loops of the
/// instruments. Each matches its scalar twin in <see cref="Osc"/> to within float rounding.
/// </summary>
internal static class Vec
{
    public const int Width = 8;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Load(ReadOnlySpan<float> s, int i)
    {
        Debug.Assert(i >= 0 && i + Width <= s.Length);
        return Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(s), (nuint)i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Store(Vector256<float> v, Span<float> s, int i)
    {
        Debug.Assert(i >= 0 && i + Width <= s.Length);
        v.StoreUnsafe(ref MemoryMarshal.GetReference(s), (nuint)i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Fma(Vector256<float> a, Vector256<float> b, Vector256<float> c) => Vector256.MultiplyAddEstimate(a, b, c);

    /// <summary>The polynomial sine of <see cref="Osc.Sin"/>, eight at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Sin(Vector256<float> cycles)
    {
        var r = cycles - Vector256.Floor(cycles + Vector256.Create(0.5f)); // −0.5..0.5
        var sign = r & Vector256.Create(-0f);
        var a = Vector256.Abs(r);
        a = Vector256.Min(a, Vector256.Create(0.5f) - a); // 0..0.25: sin(2π(½−a)) = sin(2πa)
        var a2 = a * a;
        var p = Fma(a2, Vector256.Create(-15.094642f), Vector256.Create(42.058694f));
        p = Fma(a2, p, Vector256.Create(-76.705859f));
        p = Fma(a2, p, Vector256.Create(81.605249f));
        p = Fma(a2, p, Vector256.Create(-41.341702f));
        p = Fma(a2, p, Vector256.Create(6.2831853f));
        return (p * a) | sign;
    }

    /// <summary>The rational tanh of <see cref="Osc.Tanh"/>, eight at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Tanh(Vector256<float> x)
    {
        x = Vector256.Min(Vector256.Max(x, Vector256.Create(-3f)), Vector256.Create(3f));
        var x2 = x * x;
        return x * (Vector256.Create(27f) + x2) / (Vector256.Create(27f) + Vector256.Create(9f) * x2);
    }

    /// <summary>The polynomial band-limited step at phase t (0..1) for phase step dt, 1/dt given.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Blep(Vector256<float> t, Vector256<float> dt, Vector256<float> invDt)
    {
        var one = Vector256.Create(1f);
        var h = t * invDt;
        var head = h + h - h * h - one;
        var u = (t - one) * invDt;
        var tail = u * u + u + u + one;
        var isHead = Vector256.LessThan(t, dt);
        var isTail = Vector256.GreaterThan(t, one - dt);
        return Vector256.ConditionalSelect(isHead, head, Vector256.ConditionalSelect(isTail, tail, Vector256<float>.Zero));
    }

    /// <summary>One oscillator shape at phases <paramref name="ph"/> (0..1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Wave(Wave w, Vector256<float> ph, Vector256<float> dt, Vector256<float> invDt, float width)
    {
        var one = Vector256.Create(1f);
        switch (w)
        {
            case Audio.Wave.Sine:
                return Sin(ph);
            case Audio.Wave.Triangle:
                return Vector256.Create(4f) * Vector256.Abs(ph - Vector256.Create(0.5f)) - one;
            case Audio.Wave.Saw:
                return ph + ph - one - Blep(ph, dt, invDt);
            default:
                var wv = Vector256.Create(w == Audio.Wave.Square ? 0.5f : width);
                var v = Vector256.ConditionalSelect(Vector256.LessThan(ph, wv), one, -one);
                var t2 = ph - wv;
                t2 += Vector256.ConditionalSelect(Vector256.LessThan(t2, Vector256<float>.Zero), one, Vector256<float>.Zero);
                return v + Blep(ph, dt, invDt) - Blep(t2, dt, invDt);
        }
    }

    /// <summary>mul¹ … mul⁸, for a geometric run eight samples at a time.</summary>
    public static Vector256<float> Powers(float mul)
    {
        float m1 = mul, m2 = m1 * mul, m3 = m2 * mul, m4 = m3 * mul, m5 = m4 * mul, m6 = m5 * mul, m7 = m6 * mul;
        return Vector256.Create(m1, m2, m3, m4, m5, m6, m7, m7 * mul);
    }

    /// <summary>1, mul … mul⁷.</summary>
    public static Vector256<float> PowersFrom1(float mul)
    {
        var p = Powers(mul);
        return Vector256.Create(1, p[0], p[1], p[2], p[3], p[4], p[5], p[6]);
    }

    /// <summary>dst[i] = from·mul^(i+1): a decay as a running product; returns the last value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Geometric(Span<float> dst, float from, float mul, Vector256<float> powers)
    {
        var n = dst.Length;
        var i = 0;
        if (n >= Width)
        {
            var step = powers.GetElement(Width - 1);
            var v = powers * from;
            for (; i <= n - Width; i += Width)
            {
                Store(v, dst, i);
                v *= step;
            }
            from = dst[i - 1];
        }
        for (; i < n; i++) dst[i] = from *= mul;
        return from;
    }
}
