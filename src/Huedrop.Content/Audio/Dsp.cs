using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Huedrop.Content.Audio;

/// <summary>Seeded white noise (xorshift), so every render of a sound is the same.</summary>
internal struct Noise(uint seed)
{
    uint _s = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Where the sequence stands: a noise started from it goes on the same way.</summary>
    public readonly uint State => _s;

    /// <summary>Uniform in −1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return (int)_s * (1f / int.MaxValue);
    }

    /// <summary>Uniform in 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Unit() => Next() * 0.5f + 0.5f;
}

internal enum Wave { Sine, Triangle, Saw, Square, Pulse }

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

/// <summary>Attack, decay, sustain, release; times in seconds. Release starts when the note is let go.</summary>
internal readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Level the note is cut at once it has faded this far (−42 dB), under the rest of the mix.</summary>
    const float Floor = 0.008f;

    /// <summary>
    /// Length of a note held for <paramref name="hold"/> samples: through its release down to the floor.
    /// A note without sustain ends when its decay reaches the floor, however long it is held.
    /// </summary>
    public int Frames(int hold, int rate)
    {
        var a = Math.Max(1, (int)(Attack * rate));
        if (Sustain <= 0 && Decay > 0)
        {
            var gone = a + (int)(Decay * rate * MathF.Log(1 / Floor));
            if (hold >= gone) return gone;
        }
        var level = hold < a ? (float)hold / a : Sustain + (1 - Sustain) * (Decay > 0 ? MathF.Exp(-(hold - a) / (Decay * rate)) : 0);
        var tail = level > Floor && Release > 0 ? (int)(Release * rate * MathF.Log(level / Floor)) : 0;
        return hold + tail + 1;
    }

    /// <summary>
    /// Lands the very end of a note <paramref name="length"/> long on zero over a few samples, as far as the
    /// first <paramref name="note"/>.Length samples of it reach.
    /// </summary>
    public static void FadeEnd(Span<float> note, int length, int fadeFrames)
    {
        var fade = Math.Min(length, fadeFrames);
        for (var i = 0; i < fade; i++)
        {
            var at = length - 1 - i;
            if (at < note.Length) note[at] *= (float)i / fade;
        }
    }
}

internal enum FilterMode { Low, Band, High }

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
        cutoff = Math.Clamp(cutoff, 10f, rate * 0.45f);
        var g = MathF.Tan(MathF.PI * cutoff / rate);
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
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return _mode == FilterMode.Low ? v2 : _mode == FilterMode.Band ? v1 : x - _k * v1 - v2;
    }

    /// <summary>White noise through <paramref name="f"/> into <paramref name="dst"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FilterNoise(ref Noise n, ref Svf f, Span<float> dst)
    {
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
                    x[j] = x[j] - k * v1 - v2;
                }
                break;
        }
        _ic1 = ic1;
        _ic2 = ic2;
    }
}

/// <summary>Stereo helpers over interleaved buffers, and single channels for the sequencer.</summary>
internal static class Stereo
{
    /// <summary>dst += src × gain, several samples at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MulAdd(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        var n = Math.Min(dst.Length, src.Length);
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var g = Vector256.Create(gain);
            for (; i <= n - Vec.Width; i += Vec.Width) Vec.Store(Vec.Fma(Vec.Load(src, i), g, Vec.Load(dst, i)), dst, i);
        }
        for (; i < n; i++) dst[i] += src[i] * gain;
    }

    /// <summary>l += gl·dryL, r += gr·dryR and, when there is one, send += gs·dryL: a bus spread over the channels in one pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Spread(Span<float> l, Span<float> r, Span<float> send, ReadOnlySpan<float> dryL, ReadOnlySpan<float> dryR, float gl, float gr, float gs)
    {
        var n = l.Length;
        var i = 0;
        var vl = Vector256.Create(gl);
        var vr = Vector256.Create(gr);
        var vs = Vector256.Create(gs);
        if (send.IsEmpty)
            for (; i <= n - Vec.Width; i += Vec.Width)
            {
                Vec.Store(Vec.Fma(Vec.Load(dryL, i), vl, Vec.Load(l, i)), l, i);
                Vec.Store(Vec.Fma(Vec.Load(dryR, i), vr, Vec.Load(r, i)), r, i);
            }
        else
            for (; i <= n - Vec.Width; i += Vec.Width)
            {
                var x = Vec.Load(dryL, i);
                Vec.Store(Vec.Fma(x, vl, Vec.Load(l, i)), l, i);
                Vec.Store(Vec.Fma(Vec.Load(dryR, i), vr, Vec.Load(r, i)), r, i);
                Vec.Store(Vec.Fma(x, vs, Vec.Load(send, i)), send, i);
            }
        for (; i < n; i++)
        {
            l[i] += dryL[i] * gl;
            r[i] += dryR[i] * gr;
            if (!send.IsEmpty) send[i] += dryL[i] * gs;
        }
    }

    /// <summary>
    /// dst += the note <paramref name="half"/> at twice its rate × gain, from sample <paramref name="first"/> of the
    /// doubled note: each sample, then the mean of it and the next (nothing after the last), as a note doubled
    /// beforehand would be.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MulAddDoubled(Span<float> dst, ReadOnlySpan<float> half, int first, float gain)
    {
        var h = half.Length;
        var n = dst.Length;
        var i = 0;
        var k = first;
        if ((k & 1) != 0 && n > 0)
        {
            dst[0] += Doubled(half, k) * gain;
            i = 1;
            k++;
        }
        if (Vector256.IsHardwareAccelerated)
        {
            var g = Vector256.Create(gain);
            var mean = Vector128.Create(0.5f);
            var order = Vector256.Create(0, 4, 1, 5, 2, 6, 3, 7);
            ref var src = ref MemoryMarshal.GetReference(half);
            for (; i + Vec.Width <= n && (k >> 1) + 5 <= h; i += Vec.Width, k += Vec.Width)
            {
                var m = (nuint)(k >> 1);
                var a = Vector128.LoadUnsafe(ref src, m);
                var mid = mean * (a + Vector128.LoadUnsafe(ref src, m + 1));
                Vec.Store(Vec.Fma(Vector256.Shuffle(Vector256.Create(a, mid), order), g, Vec.Load(dst, i)), dst, i);
            }
        }
        for (; i < n; i++, k++) dst[i] += Doubled(half, k) * gain;
    }

    /// <summary>Sample <paramref name="k"/> of a half-rate note at twice its rate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Doubled(ReadOnlySpan<float> half, int k)
    {
        var m = k >> 1;
        return (k & 1) == 0 ? half[m] : 0.5f * (half[m] + (m + 1 < half.Length ? half[m + 1] : 0));
    }

    /// <summary>dst = a × b, several samples at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Multiply(Span<float> dst, ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var n = dst.Length;
        var i = 0;
        for (; i <= n - Vec.Width; i += Vec.Width) Vec.Store(Vec.Load(a, i) * Vec.Load(b, i), dst, i);
        for (; i < n; i++) dst[i] = a[i] * b[i];
    }

    /// <summary>Left and right into <paramref name="dst"/>, which holds twice as many samples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Interleave(ReadOnlySpan<float> left, ReadOnlySpan<float> right, Span<float> dst)
    {
        var n = left.Length;
        var f = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // Pairs of lanes: (l0 r0 l1 r1 …) built from the low and high halves of each vector.
            for (; f <= n - Vec.Width; f += Vec.Width)
            {
                var l = Vec.Load(left, f);
                var r = Vec.Load(right, f);
                var lo = Vector256.Shuffle(Vector256.Create(l.GetLower(), r.GetLower()), Vector256.Create(0, 4, 1, 5, 2, 6, 3, 7));
                var hi = Vector256.Shuffle(Vector256.Create(l.GetUpper(), r.GetUpper()), Vector256.Create(0, 4, 1, 5, 2, 6, 3, 7));
                Vec.Store(lo, dst, 2 * f);
                Vec.Store(hi, dst, 2 * f + Vec.Width);
            }
        }
        for (; f < n; f++)
        {
            dst[2 * f] = left[f];
            dst[2 * f + 1] = right[f];
        }
    }

    /// <summary>dst (interleaved, twice as long) += left and right.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddInterleaved(Span<float> dst, ReadOnlySpan<float> left, ReadOnlySpan<float> right)
    {
        var n = left.Length;
        var f = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var order = Vector256.Create(0, 4, 1, 5, 2, 6, 3, 7);
            for (; f <= n - Vec.Width; f += Vec.Width)
            {
                var l = Vec.Load(left, f);
                var r = Vec.Load(right, f);
                var lo = Vector256.Shuffle(Vector256.Create(l.GetLower(), r.GetLower()), order);
                var hi = Vector256.Shuffle(Vector256.Create(l.GetUpper(), r.GetUpper()), order);
                Vec.Store(Vec.Load(dst, 2 * f) + lo, dst, 2 * f);
                Vec.Store(Vec.Load(dst, 2 * f + Vec.Width) + hi, dst, 2 * f + Vec.Width);
            }
        }
        for (; f < n; f++)
        {
            dst[2 * f] += left[f];
            dst[2 * f + 1] += right[f];
        }
    }

    /// <summary>Constant-power gains for a pan −1..1, unity for each channel at the centre.</summary>
    public static (float l, float r) PanGains(float pan)
    {
        var a = (Math.Clamp(pan, -1, 1) + 1) * MathF.PI / 4;
        return (MathF.Cos(a) * MathF.Sqrt(2), MathF.Sin(a) * MathF.Sqrt(2));
    }

    /// <summary>
    /// Adds a mono sound at frame <paramref name="at"/>, wrapping past the end when <paramref name="wrap"/> (a loop)
    /// and cutting it otherwise. <paramref name="haas"/> delays the right channel by that many frames for width.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddMono(float[] dst, ReadOnlySpan<float> src, int at, float gain, float pan, bool wrap, int haas = 0)
    {
        var (gl, gr) = PanGains(pan);
        var frames = dst.Length / 2;
        if (frames == 0) return;
        AddChannel(dst, src, at, gl * gain, 0, frames, wrap);
        AddChannel(dst, src, at + haas, gr * gain, 1, frames, wrap);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddChannel(float[] dst, ReadOnlySpan<float> src, int at, float gain, int channel, int frames, bool wrap)
    {
        var i = 0;
        if (!wrap)
        {
            if (at < 0) { i = -at; at = 0; }
            var n = Math.Min(src.Length - i, frames - at);
            if (n > 0) AddToChannel(dst.AsSpan(2 * at, 2 * n), src.Slice(i, n), gain, channel);
            return;
        }
        var f = ((at % frames) + frames) % frames;
        while (i < src.Length)
        {
            var n = Math.Min(src.Length - i, frames - f);
            AddToChannel(dst.AsSpan(2 * f, 2 * n), src.Slice(i, n), gain, channel);
            i += n;
            f = 0;
        }
    }

    /// <summary>One channel of interleaved <paramref name="dst"/> += src × gain, eight frames at a time (the other channel gets zeros added).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddToChannel(Span<float> dst, ReadOnlySpan<float> src, float gain, int channel)
    {
        var n = src.Length;
        var k = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var g = Vector256.Create(gain);
            var order = channel == 0 ? Vector256.Create(0, 4, 1, 5, 2, 6, 3, 7) : Vector256.Create(4, 0, 5, 1, 6, 2, 7, 3);
            var zero = Vector128<float>.Zero;
            for (; k <= n - Vec.Width; k += Vec.Width)
            {
                var x = Vec.Load(src, k) * g;
                var lo = Vector256.Shuffle(Vector256.Create(x.GetLower(), zero), order);
                var hi = Vector256.Shuffle(Vector256.Create(x.GetUpper(), zero), order);
                Vec.Store(Vec.Load(dst, 2 * k) + lo, dst, 2 * k);
                Vec.Store(Vec.Load(dst, 2 * k + Vec.Width) + hi, dst, 2 * k + Vec.Width);
            }
        }
        for (; k < n; k++) dst[2 * k + channel] += src[k] * gain;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> s)
    {
        var i = 0;
        var p = 0f;
        if (Vector256.IsHardwareAccelerated && s.Length >= Vec.Width)
        {
            var m = Vector256<float>.Zero;
            for (; i <= s.Length - Vec.Width; i += Vec.Width) m = Vector256.Max(m, Vector256.Abs(Vec.Load(s, i)));
            for (var k = 0; k < Vec.Width; k++) p = MathF.Max(p, m.GetElement(k));
        }
        for (; i < s.Length; i++) p = MathF.Max(p, MathF.Abs(s[i]));
        return p;
    }

    public static float Peak(float[] s) => Peak((ReadOnlySpan<float>)s);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(Span<float> s, float k)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var kv = Vector256.Create(k);
            for (; i <= s.Length - Vec.Width; i += Vec.Width) Vec.Store(Vec.Load(s, i) * kv, s, i);
        }
        for (; i < s.Length; i++) s[i] *= k;
    }

    public static void Scale(float[] s, float k) => Scale(s.AsSpan(), k);

    /// <summary>Scales the sound so its peak is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] s, float peak)
    {
        var p = Peak(s);
        if (p > 0) Scale(s, peak / p);
    }

    /// <summary>Soft saturation: brings the peak to <paramref name="drive"/> and rounds it off, which keeps loud passages dense without hard clipping.</summary>
    public static void Saturate(float[] s, float drive)
    {
        var p = Peak(s);
        if (p <= 0) return;
        TanhScaled(s, drive / p, 1);
    }

    /// <summary>
    /// <see cref="Saturate"/> then <see cref="Normalize"/> in one pass: the rounded-off peak is known beforehand
    /// (tanh keeps the order of values), so the levelling rides along with the saturation.
    /// </summary>
    public static void SaturateTo(float[] s, float drive, float peak)
    {
        var p = Peak(s);
        if (p <= 0) return;
        var k = drive / p;
        var top = Osc.Tanh(p * k);
        TanhScaled(s, k, top > 0 ? peak / top : 1);
    }

    /// <summary>s = tanh(s·k)·post.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void TanhScaled(Span<float> s, float k, float post)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var kv = Vector256.Create(k);
            var pv = Vector256.Create(post);
            for (; i <= s.Length - Vec.Width; i += Vec.Width) Vec.Store(Vec.Tanh(Vec.Load(s, i) * kv) * pv, s, i);
        }
        for (; i < s.Length; i++) s[i] = Osc.Tanh(s[i] * k) * post;
    }
}

/// <summary>
/// Float buffers handed from one job to the next within a build, so the big scratch space of a song (its
/// echo send, its rendered notes) is allocated once per worker rather than per song and per note.
/// Rented buffers hold leftover samples; clear what must start silent.
/// </summary>
internal sealed class BufferPool
{
    /// <summary>Sizes are rounded up to this many floats (1 MB), so buffers fit songs of slightly different lengths.</summary>
    const int Grain = 1 << 18;

    readonly Lock _lock = new();
    readonly List<float[]> _free = [];

    public float[] Rent(int length)
    {
        lock (_lock)
        {
            var best = -1;
            for (var i = 0; i < _free.Count; i++)
                if (_free[i].Length >= length && (best < 0 || _free[i].Length < _free[best].Length)) best = i;
            if (best >= 0)
            {
                var b = _free[best];
                _free.RemoveAt(best);
                return b;
            }
        }
        var size = (int)Math.Min(Array.MaxLength, ((long)length + Grain - 1) / Grain * Grain);
        return GC.AllocateUninitializedArray<float>(Math.Max(size, length));
    }

    public void Return(float[] buffer)
    {
        lock (_lock) _free.Add(buffer);
    }
}
