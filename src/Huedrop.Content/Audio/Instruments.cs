using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Huedrop.Content.Audio;

/// <summary>
/// One note to render: what it is (its seed picks its noise), how long it is in full, and the first
/// <see cref="Count"/> samples of it to write from <see cref="Offset"/> in <see cref="Buffer"/>. With
/// <see cref="Half"/> the note is written as rendered at half rate, half as many samples, for the mix to double.
/// </summary>
internal readonly record struct NoteJob(int Midi, int Hold, uint Seed, int Length, float[] Buffer, int Offset, int Count, bool Half = false)
{
    public Span<float> Target => Buffer.AsSpan(Offset, Count);
}

/// <summary>
/// A distinct note of an instrument. A class, so that tables keyed by it share the runtime's ready-made code
/// for reference keys instead of having their own compiled at start-up.
/// </summary>
internal sealed record NoteKey(Instrument Instrument, int Midi, int Hold, int Variant);

/// <summary>
/// Something that renders mono notes. A song renders each distinct note (pitch, held length, variant)
/// once, all of an instrument's notes together, and places them wherever they recur; one-shot effects use
/// <see cref="Note"/>, which keeps its renders. One instrument belongs to one song or effect, so nothing is
/// shared between threads.
/// </summary>
internal abstract class Instrument
{
    public const int Rate = 48000;

    readonly Dictionary<NoteKey, float[]> _cache = [];

    /// <summary>A whole note, rendered on first use and kept.</summary>
    public float[] Note(int midi, int hold, int variant = 0)
    {
        var key = new NoteKey(this, midi, hold, variant);
        if (!_cache.TryGetValue(key, out var s))
        {
            s = new float[Frames(midi, hold)];
            Render(Job(midi, hold, variant, s, 0));
            _cache[key] = s;
        }
        return s;
    }

    /// <summary>Length in samples of a note held for <paramref name="hold"/> samples.</summary>
    public int Frames(int midi, int hold) => Length(midi, Math.Max(1, hold));

    /// <summary>Whether the notes are made at half rate, so that they may be kept so (<see cref="NoteJob.Half"/>).</summary>
    public virtual bool HalfRateNotes => false;

    /// <summary>
    /// The first <paramref name="count"/> samples (all when negative) of a note, into <paramref name="buffer"/> from
    /// <paramref name="offset"/>; with <paramref name="half"/>, at half rate (see <see cref="HalfRateNotes"/>).
    /// </summary>
    public NoteJob Job(int midi, int hold, int variant, float[] buffer, int offset, int count = -1, bool half = false)
    {
        hold = Math.Max(1, hold);
        var length = Length(midi, hold);
        half &= HalfRateNotes;
        var stored = half ? length / 2 : length;
        return new NoteJob(midi, hold, (uint)(variant * 7919 + midi * 104729 + 17), length, buffer, offset, count < 0 ? stored : Math.Min(count, stored), half);
    }

    public void Render(NoteJob job) => Render(new ReadOnlySpan<NoteJob>(in job));

    /// <summary>Renders every job.</summary>
    public abstract void Render(ReadOnlySpan<NoteJob> jobs);

    protected abstract int Length(int midi, int hold);
}

/// <summary>An instrument that renders its notes one after another.</summary>
internal abstract class SerialInstrument : Instrument
{
    public override void Render(ReadOnlySpan<NoteJob> jobs)
    {
        foreach (var j in jobs) RenderInto(j.Midi, j.Hold, j.Seed, j.Target, j.Length);
    }

    /// <summary>Renders the first <paramref name="dst"/>.Length samples of a note <paramref name="length"/> long.</summary>
    protected abstract void RenderInto(int midi, int hold, uint seed, Span<float> dst, int length);
}

/// <summary>
/// A subtractive voice: up to two oscillators (with unison copies), a sub sine and noise, a filter with its
/// own decaying envelope and key tracking, an amplitude envelope, vibrato, an initial pitch drop and drive.
/// Notes are rendered eight side by side, one in each lane of a vector: every step of the voice, the
/// filter's above all, then serves eight notes at once. Each lane follows exactly the sums of a note
/// rendered alone, its own noise included.
/// </summary>
internal sealed class SynthPatch : Instrument
{
    public Wave Osc1 = Wave.Saw;
    public Wave Osc2 = Wave.Saw;
    public float Osc2Mix;
    public float Osc2Semis;
    public float DetuneCents = 7;
    public int Unison = 1;
    public float PulseWidth = 0.5f;
    public float SubMix;
    public float NoiseMix;
    public Adsr Amp = new(0.005f, 0.2f, 0.7f, 0.15f);
    public FilterMode Filter = FilterMode.Low;
    public float Cutoff = 2000;
    public float Resonance = 0.8f;
    public float KeyTrack = 0.5f;
    public float FilterEnvOctaves;
    public float FilterDecay = 0.2f;
    public float VibratoRate = 5.5f;
    public float VibratoCents;
    public float VibratoDelay = 0.25f;
    public float PitchDropSemis { get; init; }
    public float PitchDropTime = 0.03f;
    public float Drive;
    /// <summary>Render at half the sample rate: twice as cheap, for parts filtered well below 10 kHz.</summary>
    public bool HalfRate;

    const int Lanes = LaneGroups.Lanes;
    const int Block = 32;

    protected override int Length(int midi, int hold) => HalfRate ? 2 * Amp.Frames(hold / 2, Rate / 2) : Amp.Frames(hold, Rate);

    public override bool HalfRateNotes => HalfRate;

    public override void Render(ReadOnlySpan<NoteJob> jobs)
    {
        // The notes as rendered, at the rendering rate.
        var lanes = new NoteJob[jobs.Length];
        for (var i = 0; i < jobs.Length; i++)
        {
            var j = jobs[i];
            if (!HalfRate) lanes[i] = j;
            else
            {
                // Rendered at half rate and doubled back: for dark, low parts, whose content is far below 12 kHz.
                // A whole note renders into the back half of its own span and is spread forward over it.
                // A note kept at half rate is written as rendered.
                var h = j.Length / 2;
                var part = Math.Min(h, j.Count / 2 + 1);
                lanes[i] = j.Half ? j with { Hold = j.Hold / 2, Length = h }
                    : j.Count == j.Length ? j with { Hold = j.Hold / 2, Length = h, Offset = j.Offset + h, Count = h }
                    : j with { Hold = j.Hold / 2, Length = h, Buffer = new float[part], Offset = 0, Count = part };
            }
        }
        var order = LaneGroups.LongestFirst(lanes);
        var rate = HalfRate ? Rate / 2 : Rate;
        for (var g = 0; g < order.Length; g += Lanes) RenderGroup(lanes, order.AsSpan(g, Math.Min(Lanes, order.Length - g)), rate);
        if (!HalfRate) return;
        for (var i = 0; i < jobs.Length; i++)
        {
            var j = jobs[i];
            if (j.Half) continue;
            if (j.Count == j.Length) Double(j.Target, j.Length / 2);
            else Double(lanes[i].Buffer, j.Target);
        }
    }

    /// <summary>
    /// Doubles the rate of the <paramref name="h"/> samples in the back half of <paramref name="o"/> in place:
    /// each sample, then the mean of it and the next. Writes stay behind the reads, so nothing is overwritten early.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Double(Span<float> o, int h)
    {
        var k = 0;
        var half = Vector256.Create(0.5f);
        var order = Vector256.Create(0, 4, 1, 5, 2, 6, 3, 7);
        for (; k + 9 <= h; k += 8)
        {
            var a = Vec.Load(o, h + k);
            var b = Vec.Load(o, h + k + 1);
            var mid = (a + b) * half;
            Vec.Store(Vector256.Shuffle(Vector256.Create(a.GetLower(), mid.GetLower()), order), o, 2 * k);
            Vec.Store(Vector256.Shuffle(Vector256.Create(a.GetUpper(), mid.GetUpper()), order), o, 2 * k + 8);
        }
        for (; k < h; k++)
        {
            var a = o[h + k];
            var b = k + 1 < h ? o[h + k + 1] : 0;
            o[2 * k] = a;
            o[2 * k + 1] = 0.5f * (a + b);
        }
    }

    /// <summary>The first <paramref name="dst"/>.Length samples of <paramref name="half"/> at twice its rate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Double(ReadOnlySpan<float> half, Span<float> dst)
    {
        for (var i = 0; i < dst.Length; i++)
        {
            var k = i >> 1;
            dst[i] = (i & 1) == 0 ? half[k] : 0.5f * (half[k] + (k + 1 < half.Length ? half[k + 1] : 0));
        }
    }

    /// <summary>Up to eight notes side by side; lanes beyond them run a silent stand-in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RenderGroup(NoteJob[] all, ReadOnlySpan<int> group, int rate)
    {
        var unison = Math.Clamp(Unison, 1, 3);
        Span<float> hz = stackalloc float[Lanes];
        Span<float> keyMul = stackalloc float[Lanes];
        Span<int> hold = stackalloc int[Lanes];
        Span<uint> seeds = stackalloc uint[Lanes];
        Span<float> start1 = stackalloc float[3 * Lanes];
        Span<float> start2 = stackalloc float[3 * Lanes];
        var longest = 0;
        for (var l = 0; l < Lanes; l++)
        {
            var noise = new Noise(l < group.Length ? all[group[l]].Seed : 1);
            for (var u = 0; u < unison; u++)
            {
                start1[u * Lanes + l] = noise.Unit();
                start2[u * Lanes + l] = noise.Unit();
            }
            seeds[l] = noise.State;
            if (l < group.Length)
            {
                var lane = all[group[l]];
                hz[l] = Osc.MidiToHz(lane.Midi);
                hold[l] = lane.Hold;
                longest = Math.Max(longest, lane.Count);
            }
            else
            {
                hz[l] = 440;
                hold[l] = 0;
            }
            keyMul[l] = MathF.Pow(hz[l] / 261.63f, KeyTrack);
        }

        Span<Vector256<float>> ph1 = stackalloc Vector256<float>[3];
        Span<Vector256<float>> ph2 = stackalloc Vector256<float>[3];
        Span<float> det = stackalloc float[3];
        for (var u = 0; u < unison; u++)
        {
            det[u] = unison == 1 ? 1 : MathF.Pow(2, DetuneCents * (u - (unison - 1) / 2f) / 1200f);
            ph1[u] = Vector256.Create((ReadOnlySpan<float>)start1.Slice(u * Lanes, Lanes));
            ph2[u] = Vector256.Create((ReadOnlySpan<float>)start2.Slice(u * Lanes, Lanes));
        }
        var noiseState = Vector256.Create((ReadOnlySpan<uint>)seeds);
        var baseHz = Vector256.Create((ReadOnlySpan<float>)hz);
        var osc2Mul = MathF.Pow(2, Osc2Semis / 12f) * (unison == 1 ? MathF.Pow(2, DetuneCents / 1200f) : 1);
        var subPhase = Vector256<float>.Zero;
        var drive = Drive > 0 ? 1 + Drive * 4 : 0;
        var driveNorm = drive > 0 ? 1 / Osc.Tanh(drive) : 1;
        var norm = 1f / (unison * (1 + Osc2Mix) + SubMix + NoiseMix);
        var dropMul = PitchDropTime > 0 ? MathF.Exp(-Block / (PitchDropTime * rate)) : 0;
        var fenvMul = FilterDecay > 0 ? MathF.Exp(-Block / (FilterDecay * rate)) : 0;
        var moving = FilterEnvOctaves != 0;
        float drop = PitchDropSemis, fenv = 1;
        var filter = new FilterLanes(Filter, Resonance);
        var env = new EnvelopeLanes(Amp, Vector256.Create((ReadOnlySpan<int>)hold), rate);

        Span<Vector256<float>> x = stackalloc Vector256<float>[Block];
        var flat = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector256<float>, float>(x);
        Span<float> cut = stackalloc float[Lanes];
        for (var b0 = 0; b0 < longest; b0 += Block)
        {
            var m = Math.Min(Block, longest - b0);
            // Pitch and filter move once per block: smooth enough, and far cheaper than per sample.
            var t = (float)b0 / rate;
            var semis = drop;
            if (VibratoCents > 0 && t > VibratoDelay)
            {
                var depth = Math.Min(1, (t - VibratoDelay) / 0.3f) * VibratoCents / 100f;
                semis += depth * Osc.Sin(VibratoRate * t);
            }
            var dt = baseHz * (semis == 0 ? 1 : MathF.Pow(2, semis / 12f)) / rate;
            if (moving || b0 == 0)
            {
                var sweep = moving ? MathF.Pow(2, FilterEnvOctaves * fenv) : 1;
                for (var l = 0; l < Lanes; l++) cut[l] = moving ? Cutoff * keyMul[l] * sweep : Cutoff * keyMul[l];
                filter.Set(cut, rate);
            }
            drop *= dropMul;
            fenv *= fenvMul;

            x.Clear();
            for (var u = 0; u < unison; u++)
            {
                var d1 = dt * det[u];
                Oscillate(Osc1, ref ph1[u], d1, x[..m], norm, PulseWidth);
                if (Osc2Mix > 0) Oscillate(Osc2, ref ph2[u], d1 * osc2Mul, x[..m], Osc2Mix * norm, PulseWidth);
            }
            if (SubMix > 0) Oscillate(Wave.Sine, ref subPhase, dt * 0.5f, x[..m], SubMix * norm, 0.5f);
            if (NoiseMix > 0) AddNoise(ref noiseState, x[..m], NoiseMix * norm);
            filter.Process(x[..m]);
            if (drive > 0) Saturate(x[..m], drive, driveNorm);
            env.Apply(x[..m], b0);

            LaneGroups.Scatter(flat, all, group, b0, m);
        }
        LaneGroups.FadeEnds(all, group);
    }

    /// <summary>Adds one oscillator of every lane into the block: value at the phase, then the phase steps on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Oscillate(Wave w, ref Vector256<float> phase, Vector256<float> dt, Span<Vector256<float>> x, float gain, float width)
    {
        var ph = phase;
        var inv = Vector256<float>.One / dt;
        var g = Vector256.Create(gain);
        var one = Vector256<float>.One;
        for (var j = 0; j < x.Length; j++)
        {
            x[j] = Vec.Fma(Vec.Wave(w, ph, dt, inv, width), g, x[j]);
            ph += dt;
            ph -= Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(ph, one), one, Vector256<float>.Zero);
        }
        phase = ph;
    }

    /// <summary>Adds each lane's own white noise: the xorshift of <see cref="Noise"/>, eight streams at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddNoise(ref Vector256<uint> state, Span<Vector256<float>> x, float gain)
    {
        var s = state;
        var g = Vector256.Create(gain);
        var unit = Vector256.Create(1f / int.MaxValue);
        for (var j = 0; j < x.Length; j++)
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            x[j] = Vec.Fma(Vector256.ConvertToSingle(s.AsInt32()) * unit, g, x[j]);
        }
        state = s;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Saturate(Span<Vector256<float>> x, float drive, float post)
    {
        var d = Vector256.Create(drive);
        var p = Vector256.Create(post);
        for (var j = 0; j < x.Length; j++) x[j] = Vec.Tanh(x[j] * d) * p;
    }

    /// <summary>The state-variable filter of <see cref="Svf"/>, one per lane, each with its own cutoff.</summary>
    struct FilterLanes(FilterMode mode, float q)
    {
        Vector256<float> _ic1, _ic2, _a1, _a2, _a3;
        readonly Vector256<float> _k = Vector256.Create(1 / Math.Max(0.1f, q));

        public void Set(ReadOnlySpan<float> cutoff, int rate)
        {
            Span<float> a1 = stackalloc float[Lanes];
            Span<float> a2 = stackalloc float[Lanes];
            Span<float> a3 = stackalloc float[Lanes];
            var k = 1 / Math.Max(0.1f, q);
            for (var l = 0; l < Lanes; l++)
            {
                var c = Math.Clamp(cutoff[l], 10f, rate * 0.45f);
                var g = MathF.Tan(MathF.PI * c / rate);
                a1[l] = 1 / (1 + g * (g + k));
                a2[l] = g * a1[l];
                a3[l] = g * a2[l];
            }
            _a1 = Vector256.Create((ReadOnlySpan<float>)a1);
            _a2 = Vector256.Create((ReadOnlySpan<float>)a2);
            _a3 = Vector256.Create((ReadOnlySpan<float>)a3);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Process(Span<Vector256<float>> x)
        {
            Vector256<float> ic1 = _ic1, ic2 = _ic2, a1 = _a1, a2 = _a2, a3 = _a3, k = _k;
            var two = Vector256.Create(2f);
            for (var j = 0; j < x.Length; j++)
            {
                var v3 = x[j] - ic2;
                var v1 = a1 * ic1 + a2 * v3;
                var v2 = ic2 + a2 * ic1 + a3 * v3;
                ic1 = two * v1 - ic1;
                ic2 = two * v2 - ic2;
                x[j] = mode == FilterMode.Low ? v2 : mode == FilterMode.Band ? v1 : x[j] - k * v1 - v2;
            }
            _ic1 = ic1;
            _ic2 = ic2;
        }
    }

}

/// <summary>Helpers for rendering notes side by side, one in each of the eight lanes of a vector.</summary>
internal static class LaneGroups
{
    public const int Lanes = 8;

    /// <summary>Indices of the jobs, longest first, so that each group of eight holds notes of much the same length.</summary>
    public static int[] LongestFirst(ReadOnlySpan<NoteJob> jobs)
    {
        var order = new int[jobs.Length];
        for (var i = 0; i < order.Length; i++)
        {
            var k = i;
            for (; k > 0 && jobs[order[k - 1]].Count < jobs[i].Count; k--) order[k] = order[k - 1];
            order[k] = i;
        }
        return order;
    }

    /// <summary>
    /// Writes each lane of a rendered block (sample-major: eight lanes per sample) to its note, as far as the
    /// note goes: eight samples by eight lanes at a time, turned by shuffles, then what is left one by one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scatter(ReadOnlySpan<float> block, NoteJob[] all, ReadOnlySpan<int> group, int at, int count)
    {
        var tiled = Avx.IsSupported && group.Length > 1 ? count & ~(Lanes - 1) : 0;
        if (tiled > 0)
        {
            Span<Vector256<float>> lane = stackalloc Vector256<float>[Lanes];
            for (var j = 0; j < tiled; j += Lanes)
            {
                Transpose(block.Slice(j * Lanes, Lanes * Lanes), lane);
                for (var l = 0; l < group.Length; l++)
                {
                    var job = all[group[l]];
                    var n = Math.Min(Lanes, job.Count - at - j);
                    if (n == Lanes) Vec.Store(lane[l], job.Buffer.AsSpan(job.Offset + at + j, Lanes), 0);
                    else for (var k = 0; k < n; k++) job.Buffer[job.Offset + at + j + k] = lane[l].GetElement(k);
                }
            }
        }
        for (var l = 0; l < group.Length; l++)
        {
            var job = all[group[l]];
            var n = Math.Min(count, job.Count - at);
            if (n <= tiled) continue;
            var dst = job.Buffer.AsSpan(job.Offset + at, n);
            for (var j = tiled; j < dst.Length; j++) dst[j] = block[j * Lanes + l];
        }
    }

    /// <summary>An 8×8 tile from sample-major (a row per sample) to lane-major (a vector of eight samples per lane).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Transpose(ReadOnlySpan<float> tile, Span<Vector256<float>> lanes)
    {
        Vector256<float> r0 = Vec.Load(tile, 0), r1 = Vec.Load(tile, 8), r2 = Vec.Load(tile, 16), r3 = Vec.Load(tile, 24),
            r4 = Vec.Load(tile, 32), r5 = Vec.Load(tile, 40), r6 = Vec.Load(tile, 48), r7 = Vec.Load(tile, 56);
        Vector256<float> t0 = Avx.UnpackLow(r0, r1), t1 = Avx.UnpackHigh(r0, r1), t2 = Avx.UnpackLow(r2, r3), t3 = Avx.UnpackHigh(r2, r3),
            t4 = Avx.UnpackLow(r4, r5), t5 = Avx.UnpackHigh(r4, r5), t6 = Avx.UnpackLow(r6, r7), t7 = Avx.UnpackHigh(r6, r7);
        Vector256<float> u0 = Avx.Shuffle(t0, t2, 0x44), u1 = Avx.Shuffle(t0, t2, 0xEE), u2 = Avx.Shuffle(t1, t3, 0x44), u3 = Avx.Shuffle(t1, t3, 0xEE),
            u4 = Avx.Shuffle(t4, t6, 0x44), u5 = Avx.Shuffle(t4, t6, 0xEE), u6 = Avx.Shuffle(t5, t7, 0x44), u7 = Avx.Shuffle(t5, t7, 0xEE);
        lanes[0] = Avx.Permute2x128(u0, u4, 0x20);
        lanes[1] = Avx.Permute2x128(u1, u5, 0x20);
        lanes[2] = Avx.Permute2x128(u2, u6, 0x20);
        lanes[3] = Avx.Permute2x128(u3, u7, 0x20);
        lanes[4] = Avx.Permute2x128(u0, u4, 0x31);
        lanes[5] = Avx.Permute2x128(u1, u5, 0x31);
        lanes[6] = Avx.Permute2x128(u2, u6, 0x31);
        lanes[7] = Avx.Permute2x128(u3, u7, 0x31);
    }

    /// <summary>Lands the end of every note of the group on zero.</summary>
    public static void FadeEnds(NoteJob[] all, ReadOnlySpan<int> group)
    {
        foreach (var i in group)
        {
            var job = all[i];
            Adsr.FadeEnd(job.Buffer.AsSpan(job.Offset, job.Count), job.Length, 64);
        }
    }

    /// <summary>Holds of the group's notes, one per lane; lanes beyond them are let go at once.</summary>
    public static Vector256<int> Holds(NoteJob[] all, ReadOnlySpan<int> group)
    {
        Span<int> hold = stackalloc int[Lanes];
        for (var l = 0; l < group.Length; l++) hold[l] = all[group[l]].Hold;
        return Vector256.Create((ReadOnlySpan<int>)hold);
    }
}

/// <summary>
/// The <see cref="Adsr"/> envelope for every lane: a linear attack shared by all, then each lane decays toward
/// sustain until its own hold ends and releases from wherever it stands, each step one multiply.
/// </summary>
internal struct EnvelopeLanes(Adsr amp, Vector256<int> hold, int rate)
{
    readonly int _attack = Math.Max(1, (int)(amp.Attack * rate));
    readonly Vector256<float> _sustain = Vector256.Create(amp.Sustain);
    readonly Vector256<float> _decayMul = Vector256.Create(amp.Decay > 0 ? MathF.Exp(-1f / (amp.Decay * rate)) : 0f);
    readonly Vector256<float> _releaseMul = Vector256.Create(amp.Release > 0 ? MathF.Exp(-1f / (amp.Release * rate)) : 0f);
    Vector256<float> _over = Vector256<float>.One, _level;

    /// <summary>Multiplies the block starting at sample <paramref name="at"/> by the envelope.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(Span<Vector256<float>> x, int at)
    {
        Vector256<float> over = _over, level = _level;
        var rest = Vector256<float>.One - _sustain;
        for (var j = 0; j < x.Length; j++)
        {
            var i = at + j;
            var released = Vector256.GreaterThanOrEqual(Vector256.Create(i), hold).AsSingle();
            Vector256<float> held;
            if (i < _attack) held = Vector256.Create((float)(i + 1) / _attack);
            else
            {
                over = Vector256.ConditionalSelect(released, over, over * _decayMul);
                held = _sustain + rest * over;
            }
            level = Vector256.ConditionalSelect(released, level * _releaseMul, held);
            x[j] *= level;
        }
        _over = over;
        _level = level;
    }
}

/// <summary>
/// Two-operator FM: bells, mallets, glassy plucks and electric-piano tones. Notes are rendered eight side by
/// side like <see cref="SynthPatch"/>'s, each lane stepping its phases exactly as a note rendered alone.
/// </summary>
internal sealed class FmPatch : Instrument
{
    public float CarrierRatio = 1;
    public float ModRatio = 2;
    public float Index = 2;
    public float IndexDecay = 0.3f;
    public float IndexSustain { get; init; }
    public Adsr Amp = new(0.002f, 0.6f, 0, 0.3f);
    /// <summary>A second carrier an octave (or any ratio) up, for sparkle.</summary>
    public float Partial2Ratio = 2;
    public float Partial2Mix;

    const int Block = 64;

    protected override int Length(int midi, int hold) => Amp.Frames(hold, Rate);

    public override void Render(ReadOnlySpan<NoteJob> jobs)
    {
        var all = jobs.ToArray();
        var order = LaneGroups.LongestFirst(all);
        for (var g = 0; g < order.Length; g += LaneGroups.Lanes) RenderGroup(all, order.AsSpan(g, Math.Min(LaneGroups.Lanes, order.Length - g)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RenderGroup(NoteJob[] all, ReadOnlySpan<int> group)
    {
        Span<float> hz = stackalloc float[LaneGroups.Lanes];
        var longest = 0;
        for (var l = 0; l < LaneGroups.Lanes; l++)
        {
            hz[l] = l < group.Length ? Osc.MidiToHz(all[group[l]].Midi) : 440;
            if (l < group.Length) longest = Math.Max(longest, all[group[l]].Count);
        }
        var baseHz = Vector256.Create((ReadOnlySpan<float>)hz);
        var voice = new Voice
        {
            Dc = baseHz * CarrierRatio / Rate,
            Dm = baseHz * ModRatio / Rate,
            D2 = baseHz * Partial2Ratio / Rate,
            Idx = Vector256.Create(Index),
            IdxMul = Vector256.Create(IndexDecay > 0 ? MathF.Exp(-1f / (IndexDecay * Rate)) : 1),
            Sustain = Vector256.Create(IndexSustain),
            Mix2 = Vector256.Create(Partial2Mix),
            Norm = Vector256.Create(1 / (1 + Partial2Mix)),
            Partial = Partial2Mix > 0,
        };
        var env = new EnvelopeLanes(Amp, LaneGroups.Holds(all, group), Rate);
        Span<Vector256<float>> x = stackalloc Vector256<float>[Block];
        var flat = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector256<float>, float>(x);
        for (var b0 = 0; b0 < longest; b0 += Block)
        {
            var m = Math.Min(Block, longest - b0);
            voice.Run(x[..m]);
            env.Apply(x[..m], b0);
            LaneGroups.Scatter(flat, all, group, b0, m);
        }
        LaneGroups.FadeEnds(all, group);
    }

    /// <summary>The two operators of every lane, stepping sample by sample.</summary>
    struct Voice
    {
        public Vector256<float> Pc, Pm, P2, Dc, Dm, D2, Idx, IdxMul, Sustain, Mix2, Norm;
        public bool Partial;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(Span<Vector256<float>> x)
        {
            Vector256<float> pc = Pc, pm = Pm, p2 = P2, dc = Dc, dm = Dm, d2 = D2, idx = Idx, idxMul = IdxMul, sustain = Sustain;
            var one = Vector256<float>.One;
            var toCycles = Vector256.Create(1 / Osc.Tau);
            var half = Vector256.Create(0.5f);
            for (var j = 0; j < x.Length; j++)
            {
                var mod = Vec.Sin(pm) * (idx + sustain) * toCycles;
                var s = Vec.Sin(pc + mod);
                if (Partial) s = Vec.Fma(Mix2, Vec.Sin(p2 + half * mod), s);
                x[j] = s * Norm;
                pc += dc; pc -= Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(pc, one), one, Vector256<float>.Zero);
                pm += dm; pm -= Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(pm, one), one, Vector256<float>.Zero);
                p2 += d2; p2 -= Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(p2, one), one, Vector256<float>.Zero);
                idx *= idxMul;
            }
            Pc = pc;
            Pm = pm;
            P2 = p2;
            Idx = idx;
        }
    }
}

internal enum Drum { Kick, Snare, Clap, ClosedHat, OpenHat, Shaker, Rim, Tom, Timpani, Crash, Tick }

/// <summary>
/// Synthesised drums; the note number is the <see cref="Drum"/>, the variant changes the noise. Each hit is
/// made a block at a time: the noise and its filters and the running phases step sample by sample, then
/// envelopes, sines and the mix go eight samples at a time through a few shared steps.
/// </summary>
internal sealed class DrumKit : SerialInstrument
{
    /// <summary>Lowest pitch of the kick, Hz; the body it falls to.</summary>
    public float KickHz = 50;
    public float KickDecay = 0.32f;
    public float SnareTone = 190;
    public float TomHz = 120;

    // Long blocks: each hit only strings shared steps together, so it is left to the quick first compile,
    // and few trips round its loop keep it there; its blocks live in one scratch array rather than on the
    // stack, which would force a full compile.
    const int Block = 256;

    [ThreadStatic] static float[]? _scratch;

    /// <summary>Room for <paramref name="blocks"/> blocks, reused by every hit rendered on this thread.</summary>
    static float[] Scratch(int blocks)
    {
        var s = _scratch;
        if (s is null || s.Length < blocks * Block) _scratch = s = new float[Math.Max(8, blocks) * Block];
        return s;
    }

    protected override int Length(int midi, int hold) => Seconds((Drum)midi);

    static int Seconds(float seconds) => (int)(seconds * Rate);

    int Seconds(Drum d) => d switch
    {
        Drum.Kick => Seconds(KickDecay * 4),
        Drum.Snare => Seconds(0.45f),
        Drum.Clap => Seconds(0.4f),
        Drum.ClosedHat => Seconds(0.035f * 4.5f + 0.01f),
        Drum.OpenHat => Seconds(0.22f * 4.5f + 0.01f),
        Drum.Shaker => Seconds(0.12f),
        Drum.Rim => Seconds(0.12f),
        Drum.Tom => Seconds(0.3f * 5),
        Drum.Timpani => Seconds(0.9f * 5),
        Drum.Crash => Seconds(2.6f),
        _ => Seconds(0.05f),
    };

    protected override void RenderInto(int midi, int hold, uint seed, Span<float> o, int length)
    {
        var n = new Noise(seed);
        switch ((Drum)midi)
        {
            case Drum.Kick: Kick(n, o, KickHz, KickDecay); break;
            case Drum.Snare: Snare(n, o, SnareTone); break;
            case Drum.Clap: Clap(n, o); break;
            case Drum.ClosedHat: Hat(n, o, 0.035f, 7500); break;
            case Drum.OpenHat: Hat(n, o, 0.22f, 6500); break;
            case Drum.Shaker: Shaker(n, o); break;
            case Drum.Rim: Rim(n, o); break;
            case Drum.Tom: Tom(n, o, TomHz, 0.3f); break;
            case Drum.Timpani: Tom(n, o, TomHz * 0.75f, 0.9f); break;
            case Drum.Crash: Crash(n, o); break;
            default: Tick(n, o); break;
        }
        // The decays are cut at a few time constants; land the cut softly.
        Adsr.FadeEnd(o, length, Rate / 100);
    }

    /// <summary>An exponential fall from 1, a block at a time.</summary>
    struct Fall(float seconds)
    {
        readonly float _mul = MathF.Exp(-1f / (seconds * Rate));
        float _v = 1;

        /// <summary>The next <paramref name="dst"/>.Length values; a fall that has faded below any use stops at zero.</summary>
        public void Fill(Span<float> dst) => _v = Run(dst, _v, _mul);

        [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
        static float Run(Span<float> dst, float v, float mul)
        {
            var i = 0;
            if (dst.Length >= Vec.Width)
            {
                var run = Vec.PowersFrom1(mul) * v;
                var step = Vector256.Create(Vec.Powers(mul).GetElement(Vec.Width - 1));
                for (; i <= dst.Length - Vec.Width; i += Vec.Width)
                {
                    Vec.Store(run, dst, i);
                    run *= step;
                }
                v = run.GetElement(0);
            }
            for (; i < dst.Length; i++)
            {
                dst[i] = v;
                v *= mul;
            }
            return v < 1e-30f ? 0 : v;
        }
    }

    /// <summary>A linear rise from 0 to 1 over <paramref name="seconds"/>: the click-free onset, at sample <paramref name="at"/> onward.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Rise(Span<float> dst, int at, float seconds)
    {
        var step = 1 / (seconds * Rate);
        for (var j = 0; j < dst.Length; j++) dst[j] = Math.Min(1, (at + j) * step);
    }

    /// <summary>dst = sin(2π·phase), eight at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    static void Sines(ReadOnlySpan<float> phase, Span<float> dst)
    {
        var j = 0;
        for (; j <= dst.Length - Vec.Width; j += Vec.Width) Vec.Store(Vec.Sin(Vec.Load(phase, j)), dst, j);
        for (; j < dst.Length; j++) dst[j] = Osc.Sin(phase[j]);
    }

    static void Kick(Noise n, Span<float> o, float hz, float decay)
    {
        var click = new Svf(FilterMode.High, 3000, 0.7f, Rate);
        Fall body = new(decay), tick = new(0.004f);
        var sweepMul = MathF.Exp(-1f / (0.035f * Rate));
        float ph = 0, sweep = 1;
        var scratch = Scratch(5);
        Span<float> c = scratch.AsSpan(0 * Block, Block), p = scratch.AsSpan(1 * Block, Block), b = scratch.AsSpan(2 * Block, Block), t = scratch.AsSpan(3 * Block, Block), r = scratch.AsSpan(4 * Block, Block);
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Svf.FilterNoise(ref n, ref click, c[..m]);
            KickPhases(p[..m], ref ph, ref sweep, hz, sweepMul);
            body.Fill(b[..m]);
            tick.Fill(t[..m]);
            Rise(r[..m], b0, 0.0008f);
            var y = o.Slice(b0, m);
            Sines(p[..m], y);
            Stereo.Multiply(y, y, b[..m]);
            Stereo.Multiply(c[..m], c[..m], t[..m]);
            Stereo.MulAdd(y, c[..m], 0.6f);
            Stereo.TanhScaled(y, 1.6f, 1);
            Stereo.Multiply(y, y, r[..m]);
        }
    }

    // The running phases step one sample at a time, each in a loop of its own so that its state stays in
    // registers. They grow without wrapping, as these voices always have.

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void KickPhases(Span<float> p, ref float phase, ref float sweep, float hz, float sweepMul)
    {
        float ph = phase, sw = sweep;
        for (var j = 0; j < p.Length; j++)
        {
            ph += (hz + 110 * sw) / Rate;
            sw *= sweepMul;
            p[j] = ph;
        }
        phase = ph;
        sweep = sw < 1e-30f ? 0 : sw;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SnarePhases(Span<float> a, Span<float> q, ref float phase1, ref float phase2, ref float bend, float tone, float bendMul)
    {
        float p1 = phase1, p2 = phase2, b = bend;
        for (var j = 0; j < a.Length; j++)
        {
            p1 += tone * (1 + 0.3f * b) / Rate;
            p2 += tone * 1.72f / Rate;
            b *= bendMul;
            a[j] = p1;
            q[j] = p2;
        }
        phase1 = p1;
        phase2 = p2;
        bend = b < 1e-30f ? 0 : b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void TomPhases(Span<float> a, Span<float> q, ref float phase1, ref float phase2, ref float bend, float hz, float bendMul)
    {
        float p1 = phase1, p2 = phase2, b = bend;
        for (var j = 0; j < a.Length; j++)
        {
            var f = hz * (1 + 0.4f * b);
            b *= bendMul;
            p1 += f / Rate;
            p2 += f * 1.5f / Rate;
            a[j] = p1;
            q[j] = p2;
        }
        phase1 = p1;
        phase2 = p2;
        bend = b < 1e-30f ? 0 : b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SteadyPhases(Span<float> p, ref float phase, float hz)
    {
        var ph = phase;
        for (var j = 0; j < p.Length; j++) p[j] = ph += hz / Rate;
        phase = ph;
    }

    static void Snare(Noise n, Span<float> o, float tone)
    {
        var hp = new Svf(FilterMode.High, 1400, 0.7f, Rate);
        var lp = new Svf(FilterMode.Low, 9000, 0.7f, Rate);
        Fall toneFall = new(0.05f), rattle = new(0.09f);
        var bendMul = MathF.Exp(-1f / (0.01f * Rate));
        float p1 = 0, p2 = 0, bend = 1;
        var scratch = Scratch(6);
        Span<float> x = scratch.AsSpan(0 * Block, Block), a = scratch.AsSpan(1 * Block, Block), q = scratch.AsSpan(2 * Block, Block), e1 = scratch.AsSpan(3 * Block, Block), e2 = scratch.AsSpan(4 * Block, Block), r = scratch.AsSpan(5 * Block, Block);
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Svf.FilterNoise(ref n, ref hp, x[..m]);
            lp.Process(x[..m]);
            SnarePhases(a[..m], q[..m], ref p1, ref p2, ref bend, tone, bendMul);
            toneFall.Fill(e1[..m]);
            rattle.Fill(e2[..m]);
            Rise(r[..m], b0, 0.0005f);
            var y = o.Slice(b0, m);
            Sines(a[..m], y);
            Sines(q[..m], q[..m]);
            Stereo.MulAdd(y, q[..m], 0.5f);
            Stereo.Multiply(y, y, e1[..m]);
            Stereo.Scale(y, 0.7f);
            Stereo.Multiply(x[..m], x[..m], e2[..m]);
            Stereo.MulAdd(y, x[..m], 1.1f);
            Stereo.Multiply(y, y, r[..m]);
        }
    }

    static void Clap(Noise n, Span<float> o)
    {
        var bp = new Svf(FilterMode.Band, 1300, 1.6f, Rate);
        var burst = (int)(0.009f * Rate);
        var slap = new Fall(0.003f);
        var room = new Fall(0.1f);
        var scratch = Scratch(3);
        Span<float> x = scratch.AsSpan(0 * Block, Block), e = scratch.AsSpan(1 * Block, Block), r = scratch.AsSpan(2 * Block, Block);
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Svf.FilterNoise(ref n, ref bp, x[..m]);
            // Three quick slaps, then the room.
            for (var j = 0; j < m;)
            {
                var i = b0 + j;
                int run;
                if (i < 3 * burst)
                {
                    if (i % burst == 0) slap = new Fall(0.003f);
                    run = Math.Min(m - j, burst - i % burst);
                    slap.Fill(e.Slice(j, run));
                }
                else
                {
                    run = m - j;
                    room.Fill(e.Slice(j, run));
                }
                j += run;
            }
            Rise(r[..m], b0, 0.0005f);
            var y = o.Slice(b0, m);
            Stereo.Multiply(y, x[..m], e[..m]);
            Stereo.Scale(y, 2.2f);
            Stereo.Multiply(y, y, r[..m]);
        }
    }

    static void Hat(Noise n, Span<float> o, float decay, float cutoff) =>
        Metal(n, o, new Svf(FilterMode.High, cutoff, 0.9f, Rate), new Svf(FilterMode.Band, 10000, 1.2f, Rate), decay, 0.0004f, 1, 0.6f, 0.8f);

    /// <summary>
    /// Cymbals: high-passed noise plus a band-passed ring of it, mixed as hiss × <paramref name="hiss"/> +
    /// ring × <paramref name="ring"/>, under a short rise and a fall.
    /// </summary>
    static void Metal(Noise n, Span<float> o, Svf hp, Svf bp, float decay, float attack, float hiss, float ring, float level)
    {
        var fall = new Fall(decay);
        var scratch = Scratch(4);
        Span<float> x = scratch.AsSpan(0 * Block, Block), z = scratch.AsSpan(1 * Block, Block), e = scratch.AsSpan(2 * Block, Block), r = scratch.AsSpan(3 * Block, Block);
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Svf.FilterNoise(ref n, ref hp, x[..m]);
            x[..m].CopyTo(z);
            bp.Process(z[..m]);
            fall.Fill(e[..m]);
            Rise(r[..m], b0, attack);
            var y = o.Slice(b0, m);
            if (hiss != 1) Stereo.Scale(x[..m], hiss);
            Stereo.MulAdd(x[..m], z[..m], ring);
            Stereo.Multiply(y, x[..m], e[..m]);
            Stereo.Multiply(y, y, r[..m]);
            Stereo.Scale(y, level);
        }
    }

    static void Shaker(Noise n, Span<float> o)
    {
        var hp = new Svf(FilterMode.High, 6000, 0.8f, Rate);
        var rise = 0.012f * Rate;
        var fall = new Fall(0.025f);
        var scratch = Scratch(2);
        Span<float> x = scratch.AsSpan(0 * Block, Block), e = scratch.AsSpan(1 * Block, Block);
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Svf.FilterNoise(ref n, ref hp, x[..m]);
            // A swell over the rise, then the fall from its top.
            var up = 0;
            while (up < m && b0 + up < rise)
            {
                e[up] = (b0 + up) / rise;
                up++;
            }
            fall.Fill(e[up..m]);
            var y = o.Slice(b0, m);
            Stereo.Multiply(y, x[..m], e[..m]);
            Stereo.Scale(y, 0.7f);
        }
    }

    static void Rim(Noise n, Span<float> o)
    {
        var bp = new Svf(FilterMode.Band, 2200, 3, Rate);
        var ph = 0f;
        var fall = new Fall(0.018f);
        var scratch = Scratch(4);
        Span<float> x = scratch.AsSpan(0 * Block, Block), p = scratch.AsSpan(1 * Block, Block), e = scratch.AsSpan(2 * Block, Block), r = scratch.AsSpan(3 * Block, Block);
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Svf.FilterNoise(ref n, ref bp, x[..m]);
            SteadyPhases(p[..m], ref ph, 820f);
            fall.Fill(e[..m]);
            Rise(r[..m], b0, 0.0003f);
            var y = o.Slice(b0, m);
            Sines(p[..m], y);
            Stereo.Scale(y, 0.8f);
            Stereo.MulAdd(y, x[..m], 2.5f);
            Stereo.Multiply(y, y, e[..m]);
            Stereo.Multiply(y, y, r[..m]);
        }
    }

    static void Tom(Noise n, Span<float> o, float hz, float decay)
    {
        var lp = new Svf(FilterMode.Low, 900, 0.7f, Rate);
        float p1 = 0, p2 = 0, bend = 1;
        var bendMul = MathF.Exp(-1f / (0.03f * Rate));
        Fall ring = new(decay * 0.4f), body = new(decay), stick = new(0.012f);
        var scratch = Scratch(7);
        Span<float> x = scratch.AsSpan(0 * Block, Block), a = scratch.AsSpan(1 * Block, Block), q = scratch.AsSpan(2 * Block, Block), e1 = scratch.AsSpan(3 * Block, Block), e2 = scratch.AsSpan(4 * Block, Block), e3 = scratch.AsSpan(5 * Block, Block), r = scratch.AsSpan(6 * Block, Block);
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Svf.FilterNoise(ref n, ref lp, x[..m]);
            TomPhases(a[..m], q[..m], ref p1, ref p2, ref bend, hz, bendMul);
            ring.Fill(e1[..m]);
            body.Fill(e2[..m]);
            stick.Fill(e3[..m]);
            Rise(r[..m], b0, 0.0008f);
            var y = o.Slice(b0, m);
            Sines(a[..m], y);
            Sines(q[..m], q[..m]);
            Stereo.Multiply(q[..m], q[..m], e1[..m]);
            Stereo.MulAdd(y, q[..m], 0.35f);
            Stereo.Multiply(y, y, e2[..m]);
            Stereo.Multiply(x[..m], x[..m], e3[..m]);
            Stereo.MulAdd(y, x[..m], 0.8f);
            Stereo.Scale(y, 0.8f);
            Stereo.Multiply(y, y, r[..m]);
        }
    }

    static void Crash(Noise n, Span<float> o) =>
        Metal(n, o, new Svf(FilterMode.High, 4200, 0.7f, Rate), new Svf(FilterMode.Band, 8500, 0.9f, Rate), 0.45f, 0.001f, 0.6f, 1, 0.7f);

    static void Tick(Noise n, Span<float> o)
    {
        var hp = new Svf(FilterMode.High, 9000, 1.5f, Rate);
        var fall = new Fall(0.006f);
        var scratch = Scratch(3);
        Span<float> x = scratch.AsSpan(0 * Block, Block), e = scratch.AsSpan(1 * Block, Block), r = scratch.AsSpan(2 * Block, Block);
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Svf.FilterNoise(ref n, ref hp, x[..m]);
            fall.Fill(e[..m]);
            Rise(r[..m], b0, 0.0003f);
            var y = o.Slice(b0, m);
            Stereo.Multiply(y, x[..m], e[..m]);
            Stereo.Multiply(y, y, r[..m]);
        }
    }
}
