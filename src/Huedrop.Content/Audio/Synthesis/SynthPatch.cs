using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Huedrop.Content.Audio;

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
