using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Huedrop.Content.Audio;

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

    /// <summary>dst += src × gain from 16-bit samples, several at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MulAdd(Span<float> dst, ReadOnlySpan<short> src, float gain)
    {
        var n = Math.Min(dst.Length, src.Length);
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var g = Vector256.Create(gain);
            ref var s = ref MemoryMarshal.GetReference(src);
            for (; i <= n - Vec.Width; i += Vec.Width)
            {
                var (lo, hi) = Vector128.Widen(Vector128.LoadUnsafe(ref s, (nuint)i));
                var x = Vector256.ConvertToSingle(Vector256.Create(lo, hi));
                Vec.Store(Vec.Fma(x, g, Vec.Load(dst, i)), dst, i);
            }
        }
        for (; i < n; i++) dst[i] += src[i] * gain;
    }

    /// <summary>As <see cref="MulAddDoubled(Span{float}, ReadOnlySpan{float}, int, float)"/> from a note kept in 16 bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MulAddDoubled(Span<float> dst, ReadOnlySpan<short> half, int first, float gain)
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
            // Eight samples of the note are read at a time, of which four (and the one after) are used.
            for (; i + Vec.Width <= n && (k >> 1) + 9 <= h; i += Vec.Width, k += Vec.Width)
            {
                var m = (nuint)(k >> 1);
                var a = Vector128.ConvertToSingle(Vector128.WidenLower(Vector128.LoadUnsafe(ref src, m)));
                var b = Vector128.ConvertToSingle(Vector128.WidenLower(Vector128.LoadUnsafe(ref src, m + 1)));
                var mid = mean * (a + b);
                Vec.Store(Vec.Fma(Vector256.Shuffle(Vector256.Create(a, mid), order), g, Vec.Load(dst, i)), dst, i);
            }
        }
        for (; i < n; i++, k++) dst[i] += Doubled(half, k) * gain;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Doubled(ReadOnlySpan<short> half, int k)
    {
        var m = k >> 1;
        return (k & 1) == 0 ? half[m] : 0.5f * (half[m] + (m + 1 < half.Length ? half[m + 1] : 0));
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
