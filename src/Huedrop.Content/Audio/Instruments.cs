using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Huedrop.Content.Audio;

/// <summary>
/// Something that renders a mono note. A song renders each distinct note (pitch, held length, variant)
/// once into its own scratch space and places it wherever it recurs; one-shot effects use <see cref="Note"/>,
/// which keeps its renders. One instrument belongs to one song or effect, so nothing is shared between threads.
/// </summary>
internal abstract class Instrument
{
    public const int Rate = 48000;

    readonly Dictionary<(int midi, int hold, int variant), float[]> _cache = [];

    /// <summary>A whole note, rendered on first use and kept.</summary>
    public float[] Note(int midi, int hold, int variant = 0)
    {
        var key = (midi, hold, variant);
        if (!_cache.TryGetValue(key, out var s))
        {
            s = new float[Frames(midi, hold)];
            Render(midi, hold, variant, s);
            _cache[key] = s;
        }
        return s;
    }

    /// <summary>Length in samples of a note held for <paramref name="hold"/> samples.</summary>
    public int Frames(int midi, int hold) => Length(midi, Math.Max(1, hold));

    /// <summary>Renders the first <paramref name="dst"/>.Length samples of the note (at most <see cref="Frames"/>).</summary>
    public void Render(int midi, int hold, int variant, Span<float> dst)
    {
        hold = Math.Max(1, hold);
        var len = Length(midi, hold);
        RenderInto(midi, hold, (uint)(variant * 7919 + midi * 104729 + 17), dst[..Math.Min(dst.Length, len)], len);
    }

    protected abstract int Length(int midi, int hold);

    /// <summary>Renders the first <paramref name="dst"/>.Length samples of a note <paramref name="length"/> long.</summary>
    protected abstract void RenderInto(int midi, int hold, uint seed, Span<float> dst, int length);
}

/// <summary>
/// A subtractive voice: up to two oscillators (with unison copies), a sub sine and noise, a filter with its
/// own decaying envelope and key tracking, an amplitude envelope, vibrato, an initial pitch drop and drive.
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

    protected override int Length(int midi, int hold) => HalfRate ? 2 * Amp.Frames(hold / 2, Rate / 2) : Amp.Frames(hold, Rate);

    protected override void RenderInto(int midi, int hold, uint seed, Span<float> dst, int length)
    {
        if (!HalfRate)
        {
            RenderAt(midi, hold, seed, Rate, dst, length);
            return;
        }
        // Rendered at half rate and doubled back: for dark, low parts, whose content is far below 12 kHz.
        var h = length / 2;
        if (dst.Length == length)
        {
            // The half-rate note goes into the back half and is spread forward over the whole span.
            RenderAt(midi, hold / 2, seed, Rate / 2, dst[h..], h);
            Double(dst, h);
        }
        else
        {
            var part = new float[Math.Min(h, dst.Length / 2 + 1)];
            RenderAt(midi, hold / 2, seed, Rate / 2, part, h);
            Double(part, dst);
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RenderAt(int midi, int hold, uint seed, int rate, Span<float> output, int len)
    {
        var env = Amp.Start(hold, rate);
        var noise = new Noise(seed);
        var baseHz = Osc.MidiToHz(midi);
        var svf = new Svf(Filter, Cutoff, Resonance, rate);
        var keyMul = MathF.Pow(baseHz / 261.63f, KeyTrack);
        var unison = Math.Clamp(Unison, 1, 3);
        Span<float> ph1 = stackalloc float[3];
        Span<float> ph2 = stackalloc float[3];
        Span<float> det = stackalloc float[3];
        for (var u = 0; u < unison; u++)
        {
            det[u] = unison == 1 ? 1 : MathF.Pow(2, DetuneCents * (u - (unison - 1) / 2f) / 1200f);
            ph1[u] = noise.Unit();
            ph2[u] = noise.Unit();
        }
        var osc2Mul = MathF.Pow(2, Osc2Semis / 12f) * (unison == 1 ? MathF.Pow(2, DetuneCents / 1200f) : 1);
        var subPhase = 0f;
        var drive = Drive > 0 ? 1 + Drive * 4 : 0;
        var driveNorm = drive > 0 ? 1 / Osc.Tanh(drive) : 1;
        var norm = 1f / (unison * (1 + Osc2Mix) + SubMix + NoiseMix);
        const int block = 32;
        var dropMul = PitchDropTime > 0 ? MathF.Exp(-block / (PitchDropTime * rate)) : 0;
        var fenvMul = FilterDecay > 0 ? MathF.Exp(-block / (FilterDecay * rate)) : 0;
        var moving = FilterEnvOctaves != 0;
        float drop = PitchDropSemis, fenv = 1;
        Span<float> buf = stackalloc float[block];
        Span<float> amp = stackalloc float[block];
        var n = output.Length;
        for (var b0 = 0; b0 < n; b0 += block)
        {
            var m = Math.Min(block, n - b0);
            // Pitch and filter move once per block: smooth enough, and far cheaper than per sample.
            var t = (float)b0 / rate;
            var semis = drop;
            if (VibratoCents > 0 && t > VibratoDelay)
            {
                var depth = Math.Min(1, (t - VibratoDelay) / 0.3f) * VibratoCents / 100f;
                semis += depth * Osc.Sin(VibratoRate * t);
            }
            var dt = baseHz * (semis == 0 ? 1 : MathF.Pow(2, semis / 12f)) / rate;
            if (moving) svf.Set(Cutoff * keyMul * MathF.Pow(2, FilterEnvOctaves * fenv), Resonance, rate);
            else if (b0 == 0) svf.Set(Cutoff * keyMul, Resonance, rate);
            drop *= dropMul;
            fenv *= fenvMul;

            // The oscillators fill whole vectors; only the first m samples are kept.
            buf.Clear();
            for (var u = 0; u < unison; u++)
            {
                var d1 = dt * det[u];
                AddWave(Osc1, ref ph1[u], d1, buf, m, norm, PulseWidth);
                if (Osc2Mix > 0) AddWave(Osc2, ref ph2[u], d1 * osc2Mul, buf, m, Osc2Mix * norm, PulseWidth);
            }
            if (SubMix > 0) AddWave(Wave.Sine, ref subPhase, dt * 0.5f, buf, m, SubMix * norm, 0.5f);
            if (NoiseMix > 0)
            {
                var g = NoiseMix * norm;
                for (var j = 0; j < m; j++) buf[j] += g * noise.Next();
            }
            var blk = buf[..m];
            svf.Process(blk);
            if (drive > 0)
            {
                var dv = Vector256.Create(drive);
                var nv = Vector256.Create(driveNorm);
                for (var j = 0; j < block; j += Vec.Width) Vec.Store(Vec.Tanh(Vec.Load(buf, j) * dv) * nv, buf, j);
            }
            var a = amp[..m];
            env.Fill(a);
            Stereo.Multiply(output.Slice(b0, m), blk, a);
        }
        Adsr.FadeEnd(output, len, 64);
    }

    /// <summary>Adds <paramref name="m"/> samples of one oscillator (0..32) into a block of 32, eight at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    static void AddWave(Wave w, ref float phase, float dt, Span<float> into, int m, float gain, float width)
    {
        var dtv = Vector256.Create(dt);
        var inv = Vector256.Create(1 / dt);
        var g = Vector256.Create(gain);
        var ramp = Vec.Ramp * dtv;
        for (var j = 0; j < m; j += Vec.Width)
        {
            var ph = Vec.Frac(Vector256.Create(phase + j * dt) + ramp);
            Vec.Store(Vec.Fma(Vec.Wave(w, ph, dtv, inv, width), g, Vec.Load(into, j)), into, j);
        }
        var end = phase + m * dt;
        phase = end - MathF.Floor(end);
    }
}

/// <summary>Two-operator FM: bells, mallets, glassy plucks and electric-piano tones.</summary>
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

    protected override int Length(int midi, int hold) => Amp.Frames(hold, Rate);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderInto(int midi, int hold, uint seed, Span<float> output, int len)
    {
        var env = Amp.Start(hold, Rate);
        var hz = Osc.MidiToHz(midi);
        var dc = hz * CarrierRatio / Rate;
        var dm = hz * ModRatio / Rate;
        var d2 = hz * Partial2Ratio / Rate;
        var idxMul = IndexDecay > 0 ? MathF.Exp(-1f / (IndexDecay * Rate)) : 1;
        var norm = 1 / (1 + Partial2Mix);
        var partial = Partial2Mix > 0;

        // Phases and the modulation index are exact runs over each vector of eight: base + step × lane.
        var powers = Vec.Powers(idxMul);
        var idx = Vector256.Create(1, powers[0], powers[1], powers[2], powers[3], powers[4], powers[5], powers[6]) * Index;
        var idxStep = Vector256.Create(powers[7]);
        var ramp = Vec.Ramp;
        var rc = ramp * dc;
        var rm = ramp * dm;
        var r2 = ramp * d2;
        var sustain = Vector256.Create(IndexSustain);
        var toCycles = Vector256.Create(1 / Osc.Tau);
        var p2Mix = Vector256.Create(Partial2Mix);
        var halfV = Vector256.Create(0.5f);
        var normV = Vector256.Create(norm);
        float pc = 0, pm = 0, p2 = 0;

        const int block = 64;
        Span<float> amp = stackalloc float[block];
        Span<float> tail = stackalloc float[Vec.Width];
        var n = output.Length;
        for (var b0 = 0; b0 < n; b0 += block)
        {
            var cnt = Math.Min(block, n - b0);
            env.Fill(amp[..cnt]);
            for (var j = 0; j < cnt; j += Vec.Width)
            {
                var mod = Vec.Sin(Vector256.Create(pm) + rm) * (idx + sustain) * toCycles;
                var s = Vec.Sin(Vector256.Create(pc) + rc + mod);
                if (partial) s = Vec.Fma(p2Mix, Vec.Sin(Vector256.Create(p2) + r2 + mod * halfV), s);
                var v = s * normV * Vec.Load(amp, j);
                if (j + Vec.Width <= cnt) Vec.Store(v, output, b0 + j);
                else
                {
                    Vec.Store(v, tail, 0);
                    tail[..(cnt - j)].CopyTo(output[(b0 + j)..]);
                }
                pc += Vec.Width * dc; pc -= MathF.Floor(pc);
                pm += Vec.Width * dm; pm -= MathF.Floor(pm);
                p2 += Vec.Width * d2; p2 -= MathF.Floor(p2);
                idx *= idxStep;
            }
        }
        Adsr.FadeEnd(output, len, 64);
    }
}

internal enum Drum { Kick, Snare, Clap, ClosedHat, OpenHat, Shaker, Rim, Tom, Timpani, Crash, Tick }

/// <summary>
/// Synthesised drums; the note number is the <see cref="Drum"/>, the variant changes the noise. Each hit is
/// made a block at a time: the noise and its filters and the running phases step sample by sample, then
/// envelopes, sines and the mix go eight samples at a time.
/// </summary>
internal sealed class DrumKit : Instrument
{
    /// <summary>Lowest pitch of the kick, Hz; the body it falls to.</summary>
    public float KickHz = 50;
    public float KickDecay = 0.32f;
    public float SnareTone = 190;
    public float TomHz = 120;

    const int Block = 64;

    public float[] Hit(Drum d, int variant) => Note((int)d, 1, variant);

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
    struct Fall
    {
        readonly float _mul;
        readonly Vector256<float> _from1, _step;
        float _v;

        public Fall(float seconds)
        {
            _mul = MathF.Exp(-1f / (seconds * Rate));
            _from1 = Vec.PowersFrom1(_mul);
            _step = Vector256.Create(Vec.Powers(_mul).GetElement(Vec.Width - 1));
            _v = 1;
        }

        /// <summary>The next <paramref name="dst"/>.Length values; a fall that has faded below any use stops at zero.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Fill(Span<float> dst)
        {
            var i = 0;
            if (dst.Length >= Vec.Width)
            {
                var v = _from1 * _v;
                var step = _step;
                for (; i <= dst.Length - Vec.Width; i += Vec.Width)
                {
                    Vec.Store(v, dst, i);
                    v *= step;
                }
                _v = v.GetElement(0);
            }
            for (; i < dst.Length; i++)
            {
                dst[i] = _v;
                _v *= _mul;
            }
            if (_v < 1e-30f) _v = 0;
        }
    }

    /// <summary>A linear rise from 0 to 1 over <paramref name="seconds"/>: the click-free onset, at sample <paramref name="at"/> onward.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Rise(Span<float> dst, int at, float seconds)
    {
        var step = 1 / (seconds * Rate);
        for (var j = 0; j < dst.Length; j++) dst[j] = Math.Min(1, (at + j) * step);
    }

    /// <summary>Noise through a filter, the two running side by side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Filtered(ref Noise n, ref Svf f, Span<float> dst)
    {
        var noise = n;
        for (var j = 0; j < dst.Length; j++) dst[j] = noise.Next();
        n = noise;
        f.Process(dst);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Kick(Noise n, Span<float> o, float hz, float decay)
    {
        var click = new Svf(FilterMode.High, 3000, 0.7f, Rate);
        Fall body = new(decay), tick = new(0.004f);
        var sweepMul = MathF.Exp(-1f / (0.035f * Rate));
        float ph = 0, sweep = 1;
        Span<float> c = stackalloc float[Block], p = stackalloc float[Block], b = stackalloc float[Block],
            t = stackalloc float[Block], r = stackalloc float[Block], y = stackalloc float[Block];
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Filtered(ref n, ref click, c[..m]);
            KickPhases(p[..m], ref ph, ref sweep, hz, sweepMul);
            body.Fill(b[..m]);
            tick.Fill(t[..m]);
            Rise(r[..m], b0, 0.0008f);
            for (var j = 0; j < m; j += Vec.Width)
            {
                var x = Vec.Sin(Vec.Load(p, j)) * Vec.Load(b, j) + Vec.Load(c, j) * Vec.Load(t, j) * Vector256.Create(0.6f);
                Vec.Store(Vec.Tanh(x * Vector256.Create(1.6f)) * Vec.Load(r, j), y, j);
            }
            y[..m].CopyTo(o[b0..]);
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Snare(Noise n, Span<float> o, float tone)
    {
        var hp = new Svf(FilterMode.High, 1400, 0.7f, Rate);
        var lp = new Svf(FilterMode.Low, 9000, 0.7f, Rate);
        Fall toneFall = new(0.05f), rattle = new(0.09f);
        var bendMul = MathF.Exp(-1f / (0.01f * Rate));
        float p1 = 0, p2 = 0, bend = 1;
        Span<float> x = stackalloc float[Block], a = stackalloc float[Block], q = stackalloc float[Block],
            e1 = stackalloc float[Block], e2 = stackalloc float[Block], r = stackalloc float[Block], y = stackalloc float[Block];
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Filtered(ref n, ref hp, x[..m]);
            lp.Process(x[..m]);
            SnarePhases(a[..m], q[..m], ref p1, ref p2, ref bend, tone, bendMul);
            toneFall.Fill(e1[..m]);
            rattle.Fill(e2[..m]);
            Rise(r[..m], b0, 0.0005f);
            for (var j = 0; j < m; j += Vec.Width)
            {
                var t = (Vec.Sin(Vec.Load(a, j)) + Vector256.Create(0.5f) * Vec.Sin(Vec.Load(q, j))) * Vec.Load(e1, j) * Vector256.Create(0.7f);
                var noise = Vec.Load(x, j) * Vec.Load(e2, j);
                Vec.Store((t + noise * Vector256.Create(1.1f)) * Vec.Load(r, j), y, j);
            }
            y[..m].CopyTo(o[b0..]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Clap(Noise n, Span<float> o)
    {
        var bp = new Svf(FilterMode.Band, 1300, 1.6f, Rate);
        var burst = (int)(0.009f * Rate);
        var slap = new Fall(0.003f);
        var room = new Fall(0.1f);
        Span<float> x = stackalloc float[Block], e = stackalloc float[Block], r = stackalloc float[Block];
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Filtered(ref n, ref bp, x[..m]);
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
            for (var j = 0; j < m; j++) y[j] = x[j] * e[j] * 2.2f * r[j];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Hat(Noise n, Span<float> o, float decay, float cutoff)
    {
        var hp = new Svf(FilterMode.High, cutoff, 0.9f, Rate);
        var bp = new Svf(FilterMode.Band, 10000, 1.2f, Rate);
        var fall = new Fall(decay);
        Span<float> x = stackalloc float[Block], z = stackalloc float[Block], e = stackalloc float[Block], r = stackalloc float[Block];
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Filtered(ref n, ref hp, x[..m]);
            x[..m].CopyTo(z);
            bp.Process(z[..m]);
            fall.Fill(e[..m]);
            Rise(r[..m], b0, 0.0004f);
            var y = o.Slice(b0, m);
            for (var j = 0; j < m; j++) y[j] = (x[j] + 0.6f * z[j]) * e[j] * r[j] * 0.8f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Shaker(Noise n, Span<float> o)
    {
        var hp = new Svf(FilterMode.High, 6000, 0.8f, Rate);
        var rise = 0.012f * Rate;
        var fall = new Fall(0.025f);
        Span<float> x = stackalloc float[Block], e = stackalloc float[Block];
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Filtered(ref n, ref hp, x[..m]);
            // A swell over the rise, then the fall from its top.
            var up = 0;
            while (up < m && b0 + up < rise)
            {
                e[up] = (b0 + up) / rise;
                up++;
            }
            fall.Fill(e[up..m]);
            var y = o.Slice(b0, m);
            for (var j = 0; j < m; j++) y[j] = x[j] * e[j] * 0.7f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Rim(Noise n, Span<float> o)
    {
        var bp = new Svf(FilterMode.Band, 2200, 3, Rate);
        var ph = 0f;
        var fall = new Fall(0.018f);
        Span<float> x = stackalloc float[Block], p = stackalloc float[Block], e = stackalloc float[Block],
            r = stackalloc float[Block], y = stackalloc float[Block];
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Filtered(ref n, ref bp, x[..m]);
            SteadyPhases(p[..m], ref ph, 820f);
            fall.Fill(e[..m]);
            Rise(r[..m], b0, 0.0003f);
            for (var j = 0; j < m; j += Vec.Width)
            {
                var v = Vec.Sin(Vec.Load(p, j)) * Vector256.Create(0.8f) + Vec.Load(x, j) * Vector256.Create(2.5f);
                Vec.Store(v * Vec.Load(e, j) * Vec.Load(r, j), y, j);
            }
            y[..m].CopyTo(o[b0..]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Tom(Noise n, Span<float> o, float hz, float decay)
    {
        var lp = new Svf(FilterMode.Low, 900, 0.7f, Rate);
        float p1 = 0, p2 = 0, bend = 1;
        var bendMul = MathF.Exp(-1f / (0.03f * Rate));
        Fall ring = new(decay * 0.4f), body = new(decay), stick = new(0.012f);
        Span<float> x = stackalloc float[Block], a = stackalloc float[Block], q = stackalloc float[Block], e1 = stackalloc float[Block],
            e2 = stackalloc float[Block], e3 = stackalloc float[Block], r = stackalloc float[Block], y = stackalloc float[Block];
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Filtered(ref n, ref lp, x[..m]);
            TomPhases(a[..m], q[..m], ref p1, ref p2, ref bend, hz, bendMul);
            ring.Fill(e1[..m]);
            body.Fill(e2[..m]);
            stick.Fill(e3[..m]);
            Rise(r[..m], b0, 0.0008f);
            for (var j = 0; j < m; j += Vec.Width)
            {
                var b = Vec.Sin(Vec.Load(a, j)) + Vector256.Create(0.35f) * Vec.Sin(Vec.Load(q, j)) * Vec.Load(e1, j);
                var s = Vec.Load(x, j) * Vec.Load(e3, j) * Vector256.Create(0.8f);
                Vec.Store((b * Vec.Load(e2, j) + s) * Vector256.Create(0.8f) * Vec.Load(r, j), y, j);
            }
            y[..m].CopyTo(o[b0..]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Crash(Noise n, Span<float> o)
    {
        var hp = new Svf(FilterMode.High, 4200, 0.7f, Rate);
        var bp = new Svf(FilterMode.Band, 8500, 0.9f, Rate);
        var fall = new Fall(0.45f);
        Span<float> x = stackalloc float[Block], z = stackalloc float[Block], e = stackalloc float[Block], r = stackalloc float[Block];
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Filtered(ref n, ref hp, x[..m]);
            x[..m].CopyTo(z);
            bp.Process(z[..m]);
            fall.Fill(e[..m]);
            Rise(r[..m], b0, 0.001f);
            var y = o.Slice(b0, m);
            for (var j = 0; j < m; j++) y[j] = (x[j] * 0.6f + z[j]) * e[j] * r[j] * 0.7f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Tick(Noise n, Span<float> o)
    {
        var hp = new Svf(FilterMode.High, 9000, 1.5f, Rate);
        var fall = new Fall(0.006f);
        Span<float> x = stackalloc float[Block], e = stackalloc float[Block], r = stackalloc float[Block];
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            Filtered(ref n, ref hp, x[..m]);
            fall.Fill(e[..m]);
            Rise(r[..m], b0, 0.0003f);
            var y = o.Slice(b0, m);
            for (var j = 0; j < m; j++) y[j] = x[j] * e[j] * r[j];
        }
    }
}
