using System.Numerics;
using System.Runtime.CompilerServices;

namespace Huedrop.Content.Audio;

/// <summary>Seeded white noise (xorshift), so every render of a sound is the same.</summary>
internal struct Noise(uint seed)
{
    uint _s = seed == 0 ? 0x9E3779B9u : seed;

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

    const int TableSize = 4096;
    static readonly float[] SineTable = MakeSine();

    static float[] MakeSine()
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++) t[i] = MathF.Sin(Tau * i / TableSize);
        return t;
    }

    /// <summary>A rational tanh, exact at 0 and reaching ±1 at ±3; a fraction of the cost of MathF.Tanh.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Tanh(float x)
    {
        if (x >= 3) return 1;
        if (x <= -3) return -1;
        var x2 = x * x;
        return x * (27 + x2) / (27 + 9 * x2);
    }

    /// <summary>sin(2π·cycles) from a table with linear interpolation, several times cheaper than MathF.Sin and far below audibility in error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(float cycles)
    {
        var x = (cycles - MathF.Floor(cycles)) * TableSize;
        var i = (int)x;
        if (i >= TableSize) i = TableSize - 1;
        var f = x - i;
        var t = SineTable;
        return t[i] + (t[i + 1] - t[i]) * f;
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

    /// <summary>The envelope of a note held for <paramref name="hold"/> samples, sample by sample.</summary>
    public Runner Start(int hold, int rate) => new(this, hold, rate);

    /// <summary>Lands the very end of a note on zero over a few samples.</summary>
    public static void FadeEnd(Span<float> note)
    {
        var fade = Math.Min(note.Length, 64);
        for (var i = 0; i < fade; i++) note[note.Length - 1 - i] *= (float)i / fade;
    }

    public struct Runner
    {
        readonly int _attack, _hold;
        readonly float _sustain, _decayMul, _releaseMul;
        int _i;
        float _level, _over; // _over: part of the way from sustain to peak still to decay

        public Runner(Adsr env, int hold, int rate)
        {
            _attack = Math.Max(1, (int)(env.Attack * rate));
            _hold = hold;
            _sustain = env.Sustain;
            _decayMul = env.Decay > 0 ? MathF.Exp(-1f / (env.Decay * rate)) : 0f;
            _releaseMul = env.Release > 0 ? MathF.Exp(-1f / (env.Release * rate)) : 0f;
            _over = 1;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            var i = _i++;
            if (i >= _hold) return _level *= _releaseMul;
            if (i < _attack) return _level = (float)(i + 1) / _attack * (_sustain + (1 - _sustain) * _over);
            _over *= _decayMul;
            return _level = _sustain + (1 - _sustain) * _over;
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
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            var g = new Vector<float>(gain);
            for (; i <= n - Vector<float>.Count; i += Vector<float>.Count)
                (new Vector<float>(dst[i..]) + new Vector<float>(src[i..]) * g).CopyTo(dst[i..]);
        }
        for (; i < n; i++) dst[i] += src[i] * gain;
    }

    /// <summary>Adds a mono sound into one channel at <paramref name="at"/>, wrapping around the end (a loop).</summary>
    public static void AddWrapped(float[] channel, ReadOnlySpan<float> src, int at, float gain)
    {
        var frames = channel.Length;
        var f = ((at % frames) + frames) % frames;
        var i = 0;
        while (i < src.Length)
        {
            var n = Math.Min(src.Length - i, frames - f);
            MulAdd(channel.AsSpan(f, n), src.Slice(i, n), gain);
            i += n;
            f = 0;
        }
    }

    /// <summary>Left and right channels into one interleaved buffer.</summary>
    public static float[] Interleave(float[] left, float[] right)
    {
        var o = new float[2 * left.Length];
        for (var f = 0; f < left.Length; f++)
        {
            o[2 * f] = left[f];
            o[2 * f + 1] = right[f];
        }
        return o;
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
            for (var k = 0; k < n; k++) dst[2 * (at + k) + channel] += src[i + k] * gain;
            return;
        }
        var f = ((at % frames) + frames) % frames;
        while (i < src.Length)
        {
            var n = Math.Min(src.Length - i, frames - f);
            for (var k = 0; k < n; k++) dst[2 * (f + k) + channel] += src[i + k] * gain;
            i += n;
            f = 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(float[] s)
    {
        var i = 0;
        var p = 0f;
        if (Vector.IsHardwareAccelerated && s.Length >= Vector<float>.Count)
        {
            var m = Vector<float>.Zero;
            for (; i <= s.Length - Vector<float>.Count; i += Vector<float>.Count) m = Vector.Max(m, Vector.Abs(new Vector<float>(s, i)));
            for (var k = 0; k < Vector<float>.Count; k++) p = MathF.Max(p, m[k]);
        }
        for (; i < s.Length; i++) p = MathF.Max(p, MathF.Abs(s[i]));
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(float[] s, float k)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
            for (; i <= s.Length - Vector<float>.Count; i += Vector<float>.Count) (new Vector<float>(s, i) * k).CopyTo(s, i);
        for (; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>Scales the sound so its peak is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] s, float peak)
    {
        var p = Peak(s);
        if (p > 0) Scale(s, peak / p);
    }

    /// <summary>Soft saturation: brings the peak to <paramref name="drive"/> and rounds it off, which keeps loud passages dense without hard clipping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Saturate(float[] s, float drive)
    {
        var p = Peak(s);
        if (p <= 0) return;
        var k = drive / p;
        for (var i = 0; i < s.Length; i++) s[i] = Osc.Tanh(s[i] * k);
    }
}
