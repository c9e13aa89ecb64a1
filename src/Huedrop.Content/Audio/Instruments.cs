using System.Runtime.CompilerServices;

namespace Huedrop.Content.Audio;

/// <summary>
/// Something that renders a mono note. Renders are cached by pitch, held length and variant, so a
/// pattern that repeats costs one render per distinct note; that cache is what keeps synthesis quick.
/// One instrument belongs to one song, so no cache is shared between threads.
/// </summary>
internal abstract class Instrument
{
    public const int Rate = 48000;

    readonly Dictionary<(int midi, int hold, int variant), float[]> _cache = [];

    public float[] Note(int midi, int hold, int variant = 0)
    {
        var key = (midi, hold, variant);
        if (!_cache.TryGetValue(key, out var s)) _cache[key] = s = Render(midi, Math.Max(1, hold), (uint)(variant * 7919 + midi * 104729 + 17));
        return s;
    }

    protected abstract float[] Render(int midi, int hold, uint seed);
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

    protected override float[] Render(int midi, int hold, uint seed)
    {
        if (!HalfRate) return RenderAt(midi, hold, seed, Rate);
        // Rendered at half rate and doubled back: for dark, low parts, whose content is far below 12 kHz.
        var h = RenderAt(midi, hold / 2, seed, Rate / 2);
        var o = new float[2 * h.Length];
        for (var k = 0; k < h.Length; k++)
        {
            o[2 * k] = h[k];
            o[2 * k + 1] = 0.5f * (h[k] + (k + 1 < h.Length ? h[k + 1] : 0));
        }
        return o;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float[] RenderAt(int midi, int hold, uint seed, int rate)
    {
        var len = Amp.Frames(hold, rate);
        var env = Amp.Start(hold, rate);
        var output = new float[len];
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
        for (var b0 = 0; b0 < len; b0 += block)
        {
            var m = Math.Min(block, len - b0);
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

            var blk = buf[..m];
            blk.Clear();
            for (var u = 0; u < unison; u++)
            {
                var d1 = dt * det[u];
                AddWave(Osc1, ref ph1[u], d1, blk, 1, PulseWidth);
                if (Osc2Mix > 0) AddWave(Osc2, ref ph2[u], d1 * osc2Mul, blk, Osc2Mix, PulseWidth);
            }
            if (SubMix > 0) AddWave(Wave.Sine, ref subPhase, dt * 0.5f, blk, SubMix, 0.5f);
            if (NoiseMix > 0)
                for (var j = 0; j < m; j++) blk[j] += NoiseMix * noise.Next();
            for (var j = 0; j < m; j++)
            {
                var x = svf.Process(blk[j] * norm);
                if (drive > 0) x = Osc.Tanh(x * drive) * driveNorm;
                output[b0 + j] = x * env.Next();
            }
        }
        Adsr.FadeEnd(output);
        return output;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddWave(Wave w, ref float phase, float dt, Span<float> into, float gain, float width)
    {
        var ph = phase;
        switch (w)
        {
            case Wave.Sine:
                for (var j = 0; j < into.Length; j++) { into[j] += gain * Osc.Sin(ph); ph += dt; if (ph >= 1) ph -= 1; }
                break;
            case Wave.Triangle:
                for (var j = 0; j < into.Length; j++) { into[j] += gain * (4 * MathF.Abs(ph - 0.5f) - 1); ph += dt; if (ph >= 1) ph -= 1; }
                break;
            case Wave.Saw:
                for (var j = 0; j < into.Length; j++)
                {
                    var blep = ph < dt ? Osc.BlepHead(ph / dt) : ph > 1 - dt ? Osc.BlepTail((ph - 1) / dt) : 0;
                    into[j] += gain * (2 * ph - 1 - blep);
                    ph += dt;
                    if (ph >= 1) ph -= 1;
                }
                break;
            default:
                for (var j = 0; j < into.Length; j++) { into[j] += gain * Osc.Sample(w, ph, dt, width); ph += dt; if (ph >= 1) ph -= 1; }
                break;
        }
        phase = ph;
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override float[] Render(int midi, int hold, uint seed)
    {
        var len = Amp.Frames(hold, Rate);
        var env = Amp.Start(hold, Rate);
        var output = new float[len];
        var hz = Osc.MidiToHz(midi);
        var dc = hz * CarrierRatio / Rate;
        var dm = hz * ModRatio / Rate;
        var d2 = hz * Partial2Ratio / Rate;
        float pc = 0, pm = 0, p2 = 0, idx = Index;
        var idxMul = IndexDecay > 0 ? MathF.Exp(-1f / (IndexDecay * Rate)) : 1;
        var norm = 1 / (1 + Partial2Mix);
        for (var i = 0; i < len; i++)
        {
            var m = Osc.Sin(pm) * (idx + IndexSustain) / Osc.Tau;
            var s = Osc.Sin(pc + m);
            if (Partial2Mix > 0) s += Partial2Mix * Osc.Sin(p2 + 0.5f * m);
            output[i] = s * norm * env.Next();
            pc += dc; if (pc >= 1) pc -= 1;
            pm += dm; if (pm >= 1) pm -= 1;
            p2 += d2; if (p2 >= 1) p2 -= 1;
            idx *= idxMul;
        }
        Adsr.FadeEnd(output);
        return output;
    }
}

internal enum Drum { Kick, Snare, Clap, ClosedHat, OpenHat, Shaker, Rim, Tom, Timpani, Crash, Tick }

/// <summary>Synthesised drums; the note number is the <see cref="Drum"/>, the variant changes the noise.</summary>
internal sealed class DrumKit : Instrument
{
    /// <summary>Lowest pitch of the kick, Hz; the body it falls to.</summary>
    public float KickHz = 50;
    public float KickDecay = 0.32f;
    public float SnareTone = 190;
    public float TomHz = 120;

    public float[] Hit(Drum d, int variant) => Note((int)d, 1, variant);

    protected override float[] Render(int midi, int hold, uint seed)
    {
        var n = new Noise(seed);
        var o = (Drum)midi switch
        {
            Drum.Kick => Kick(ref n),
            Drum.Snare => Snare(ref n),
            Drum.Clap => Clap(ref n),
            Drum.ClosedHat => Hat(ref n, 0.035f, 7500),
            Drum.OpenHat => Hat(ref n, 0.22f, 6500),
            Drum.Shaker => Shaker(ref n),
            Drum.Rim => Rim(ref n),
            Drum.Tom => Tom(ref n, TomHz, 0.3f),
            Drum.Timpani => Tom(ref n, TomHz * 0.75f, 0.9f),
            Drum.Crash => Crash(ref n),
            _ => Tick(ref n),
        };
        // The decays are cut at a few time constants; land the cut softly.
        var fade = Math.Min(o.Length, Rate / 100);
        for (var i = 0; i < fade; i++) o[o.Length - 1 - i] *= (float)i / fade;
        return o;
    }

    static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    static float Decay(int i, float seconds) => MathF.Exp(-i / (seconds * Rate));

    /// <summary>An exponential fall as a running product: one multiply a sample.</summary>
    struct Fall(float seconds)
    {
        readonly float _mul = MathF.Exp(-1f / (seconds * Rate));
        float _v = 1;

        public float Next()
        {
            var v = _v;
            _v *= _mul;
            return v;
        }
    }

    float[] Kick(ref Noise n)
    {
        var o = Buffer(KickDecay * 4);
        var ph = 0f;
        var click = new Svf(FilterMode.High, 3000, 0.7f, Rate);
        Fall sweep = new(0.035f), body = new(KickDecay), tick = new(0.004f);
        for (var i = 0; i < o.Length; i++)
        {
            ph += (KickHz + 110 * sweep.Next()) / Rate;
            var b = Osc.Sin(ph) * body.Next();
            var c = click.Process(n.Next()) * tick.Next() * 0.6f;
            o[i] = Osc.Tanh(1.6f * (b + c)) * Attack(i, 0.0008f);
        }
        return o;
    }

    float[] Snare(ref Noise n)
    {
        var o = Buffer(0.45f);
        var hp = new Svf(FilterMode.High, 1400, 0.7f, Rate);
        var lp = new Svf(FilterMode.Low, 9000, 0.7f, Rate);
        float p1 = 0, p2 = 0;
        Fall bend = new(0.01f), tone = new(0.05f), rattle = new(0.09f);
        for (var i = 0; i < o.Length; i++)
        {
            p1 += SnareTone * (1 + 0.3f * bend.Next()) / Rate;
            p2 += SnareTone * 1.72f / Rate;
            var t = (Osc.Sin(p1) + 0.5f * Osc.Sin(p2)) * tone.Next() * 0.7f;
            var noise = lp.Process(hp.Process(n.Next())) * rattle.Next();
            o[i] = (t + noise * 1.1f) * Attack(i, 0.0005f);
        }
        return o;
    }

    static float[] Clap(ref Noise n)
    {
        var o = Buffer(0.4f);
        var bp = new Svf(FilterMode.Band, 1300, 1.6f, Rate);
        var burst = (int)(0.009f * Rate);
        for (var i = 0; i < o.Length; i++)
        {
            // Three quick slaps, then the room.
            var e = i < 3 * burst ? Decay(i % burst, 0.003f) : Decay(i - 3 * burst, 0.1f);
            o[i] = bp.Process(n.Next()) * e * 2.2f * Attack(i, 0.0005f);
        }
        return o;
    }

    static float[] Hat(ref Noise n, float decay, float cutoff)
    {
        var o = Buffer(decay * 4.5f + 0.01f);
        var hp = new Svf(FilterMode.High, cutoff, 0.9f, Rate);
        var bp = new Svf(FilterMode.Band, 10000, 1.2f, Rate);
        var fall = new Fall(decay);
        for (var i = 0; i < o.Length; i++)
        {
            var x = hp.Process(n.Next());
            o[i] = (x + 0.6f * bp.Process(x)) * fall.Next() * Attack(i, 0.0004f) * 0.8f;
        }
        return o;
    }

    static float[] Shaker(ref Noise n)
    {
        var o = Buffer(0.12f);
        var hp = new Svf(FilterMode.High, 6000, 0.8f, Rate);
        var rise = 0.012f * Rate;
        var fall = new Fall(0.025f);
        for (var i = 0; i < o.Length; i++)
        {
            var e = i < rise ? i / rise : fall.Next();
            o[i] = hp.Process(n.Next()) * e * 0.7f;
        }
        return o;
    }

    static float[] Rim(ref Noise n)
    {
        var o = Buffer(0.12f);
        var bp = new Svf(FilterMode.Band, 2200, 3, Rate);
        var ph = 0f;
        var fall = new Fall(0.018f);
        for (var i = 0; i < o.Length; i++)
        {
            ph += 820f / Rate;
            o[i] = (Osc.Sin(ph) * 0.8f + bp.Process(n.Next()) * 2.5f) * fall.Next() * Attack(i, 0.0003f);
        }
        return o;
    }

    static float[] Tom(ref Noise n, float hz, float decay)
    {
        var o = Buffer(decay * 5);
        var lp = new Svf(FilterMode.Low, 900, 0.7f, Rate);
        float p1 = 0, p2 = 0;
        Fall bend = new(0.03f), ring = new(decay * 0.4f), body = new(decay), stick = new(0.012f);
        for (var i = 0; i < o.Length; i++)
        {
            var f = hz * (1 + 0.4f * bend.Next());
            p1 += f / Rate;
            p2 += f * 1.5f / Rate;
            var b = Osc.Sin(p1) + 0.35f * Osc.Sin(p2) * ring.Next();
            var s = lp.Process(n.Next()) * stick.Next() * 0.8f;
            o[i] = (b * body.Next() + s) * 0.8f * Attack(i, 0.0008f);
        }
        return o;
    }

    static float[] Crash(ref Noise n)
    {
        var o = Buffer(2.6f);
        var hp = new Svf(FilterMode.High, 4200, 0.7f, Rate);
        var bp = new Svf(FilterMode.Band, 8500, 0.9f, Rate);
        var fall = new Fall(0.45f);
        for (var i = 0; i < o.Length; i++)
        {
            var x = hp.Process(n.Next());
            o[i] = (x * 0.6f + bp.Process(x)) * fall.Next() * Attack(i, 0.001f) * 0.7f;
        }
        return o;
    }

    static float[] Tick(ref Noise n)
    {
        var o = Buffer(0.05f);
        var hp = new Svf(FilterMode.High, 9000, 1.5f, Rate);
        var fall = new Fall(0.006f);
        for (var i = 0; i < o.Length; i++) o[i] = hp.Process(n.Next()) * fall.Next() * Attack(i, 0.0003f);
        return o;
    }

    static float Attack(int i, float seconds) => Math.Min(1, i / (seconds * Rate));
}
