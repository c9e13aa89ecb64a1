using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Huedrop.Content.Audio;

/// <summary>
/// Building blocks for one-shot effects: mono layers (sweeps, filtered noise, crackle) mixed into a stereo buffer.
/// Times and lengths are in seconds, frequencies in Hz; the effects pass their numbers by name.
/// </summary>
internal static class SfxKit
{
    public const int Rate = Instrument.Rate;

    public static float[] Buffer(float seconds) => new float[2 * (int)(seconds * Rate)];

    public static float[] Mono(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Samples in <paramref name="seconds"/>, for the held length of a <see cref="Tone"/>.</summary>
    public static int Samples(float seconds) => (int)(seconds * Rate);

    /// <summary>Adds a mono layer <paramref name="at"/> seconds in, cut at the buffer's end; <paramref name="haas"/> delays the right channel by that many samples.</summary>
    public static void Add(float[] dst, ReadOnlySpan<float> mono, float at, float gain, float pan = 0, int haas = 0) =>
        Stereo.AddMono(dst, mono, (int)(at * Rate), gain, pan, false, haas);

    /// <summary>Adds a stereo layer <paramref name="at"/> seconds in, cut at the buffer's end.</summary>
    public static void AddStereo(float[] dst, float[] stereo, float at, float gain)
    {
        var frame = (int)(at * Rate);
        var n = Math.Min(stereo.Length / 2, dst.Length / 2 - frame);
        if (n > 0) Stereo.MulAdd(dst.AsSpan(2 * frame, 2 * n), stereo.AsSpan(0, 2 * n), gain);
    }

    /// <summary>
    /// Adds a note of <paramref name="instrument"/> <paramref name="at"/> seconds in, held <paramref name="hold"/>
    /// samples. A note that would run past the buffer's end is rendered only as far as it is heard.
    /// </summary>
    public static void Play(float[] dst, Instrument instrument, int midi, int hold, float at, float gain, float pan = 0, int haas = 0, int variant = 0)
    {
        var frame = (int)(at * Rate);
        var room = dst.Length / 2 - frame - Math.Min(haas, 0);
        if (room <= 0) return;
        if (instrument.Frames(midi, hold) <= room)
        {
            Stereo.AddMono(dst, instrument.Note(midi, hold, variant), frame, gain, pan, false, haas);
            return;
        }
        var part = new float[room];
        instrument.Render(instrument.Job(midi, hold, variant, part, 0, room));
        Stereo.AddMono(dst, part, frame, gain, pan, false, haas);
    }

    /// <summary>
    /// Adds several notes of one instrument, rendered together (a voice that renders notes side by side
    /// then does them in one go), each only as far as it is heard.
    /// </summary>
    public static void Play(float[] dst, Instrument instrument, ReadOnlySpan<Tone> tones)
    {
        var jobs = new NoteJob[tones.Length];
        var count = 0;
        var frames = dst.Length / 2;
        for (var i = 0; i < tones.Length; i++)
        {
            var t = tones[i];
            var room = frames - (int)(t.At * Rate) - Math.Min(t.Haas, 0);
            var n = Math.Min(room, instrument.Frames(t.Midi, t.Hold));
            if (n > 0) jobs[count++] = instrument.Job(t.Midi, t.Hold, 0, new float[n], 0, n);
        }
        instrument.Render(jobs.AsSpan(0, count));
        var k = 0;
        foreach (var t in tones)
        {
            var room = frames - (int)(t.At * Rate) - Math.Min(t.Haas, 0);
            if (Math.Min(room, instrument.Frames(t.Midi, t.Hold)) <= 0) continue;
            Stereo.AddMono(dst, jobs[k++].Buffer, (int)(t.At * Rate), t.Gain, t.Pan, false, t.Haas);
        }
    }

    /// <summary>A drum hit <paramref name="at"/> seconds in, rendered only as far as it is heard.</summary>
    public static void Play(float[] dst, DrumKit kit, Drum drum, int variant, float at, float gain, float pan = 0) =>
        Play(dst, kit, (int)drum, 1, at, gain, pan, 0, variant);

    /// <summary>Attack then exponential decay, as a running value: cheap per sample.</summary>
    struct Env(float attack, float decay)
    {
        readonly int _a = Math.Max(1, (int)(attack * Rate));
        readonly float _mul = MathF.Exp(-1f / (decay * Rate));
        int _i;
        float _level = 1;

        /// <summary>The next <paramref name="dst"/>.Length values: the rise sample by sample, the decay eight at a time.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Fill(Span<float> dst)
        {
            var j = 0;
            while (j < dst.Length && _i < _a) dst[j++] = (float)_i++ / _a;
            if (j == dst.Length) return;
            _level = Vec.Geometric(dst[j..], _level, _mul, Vec.Powers(_mul));
            _i += dst.Length - j;
        }
    }

    const int Block = 64;

    /// <summary>
    /// A tone <paramref name="length"/> long gliding exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>
    /// over <paramref name="glide"/>, with an attack and exponential decay (its time constant), and an optional vibrato.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Sweep(float length, Wave wave, float fromHz, float toHz, float glide, float attack, float decay,
        float vibratoHz = 0, float vibratoSemis = 0)
    {
        var o = Mono(length);
        var glide0 = new Glide { Hz = fromHz, Frames = Math.Max(1, (int)(glide * Rate)), VibratoHz = vibratoHz, VibratoDepth = MathF.Pow(2, vibratoSemis / 12) - 1 };
        glide0.Step = MathF.Pow(toHz / fromHz, 1f / glide0.Frames);
        var env = new Env(attack, decay);
        Span<float> ph = stackalloc float[Block], dt = stackalloc float[Block], e = stackalloc float[Block];
        for (var b0 = 0; b0 < o.Length; b0 += Block)
        {
            var m = Math.Min(Block, o.Length - b0);
            glide0.Run(ph[..m], dt[..m], b0);
            env.Fill(e[..m]);
            Shape(wave, ph, dt, e, o.AsSpan(b0, m));
        }
        return FadeEnd(o);
    }

    /// <summary>The phase of a gliding tone, sample by sample, with the phase step of each sample.</summary>
    struct Glide
    {
        public float Hz, Step, VibratoHz, VibratoDepth, Phase;
        public int Frames;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(Span<float> phases, Span<float> steps, int at)
        {
            float hz = Hz, ph = Phase;
            for (var j = 0; j < phases.Length; j++)
            {
                var i = at + j;
                if (i < Frames) hz *= Step;
                var f = hz;
                if (VibratoHz > 0) f *= 1 + VibratoDepth * Osc.Sin(VibratoHz * i / Rate);
                var dt = f / Rate;
                phases[j] = ph;
                steps[j] = dt;
                ph += dt;
                if (ph >= 1) ph -= 1;
            }
            Hz = hz;
            Phase = ph;
        }
    }

    /// <summary>dst = the wave at each phase (for its own phase step) × the envelope, eight at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Shape(Wave wave, ReadOnlySpan<float> phase, ReadOnlySpan<float> step, ReadOnlySpan<float> env, Span<float> dst)
    {
        var j = 0;
        for (; j <= dst.Length - Vec.Width; j += Vec.Width)
        {
            var dt = Vec.Load(step, j);
            Vec.Store(Vec.Wave(wave, Vec.Load(phase, j), dt, Vector256<float>.One / dt, 0.5f) * Vec.Load(env, j), dst, j);
        }
        for (; j < dst.Length; j++) dst[j] = Osc.Sample(wave, phase[j], step[j]) * env[j];
    }

    /// <summary>
    /// Noise <paramref name="length"/> long through a filter whose cutoff moves exponentially from <paramref name="fromHz"/>
    /// to <paramref name="toHz"/> over the sound, with an attack and exponential decay.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] NoiseBurst(float length, FilterMode filter, float fromHz, float toHz, float q, float attack, float decay, uint seed)
    {
        var o = Mono(length);
        var n = new Noise(seed);
        var f = new Svf(filter, fromHz, q, Rate);
        var env = new Env(attack, decay);
        Span<float> e = stackalloc float[32];
        for (var b0 = 0; b0 < o.Length; b0 += 32)
        {
            var m = Math.Min(32, o.Length - b0);
            f.Set(fromHz * MathF.Pow(toHz / fromHz, (float)b0 / o.Length), q, Rate);
            var y = o.AsSpan(b0, m);
            Svf.FilterNoise(ref n, ref f, y);
            env.Fill(e[..m]);
            Stereo.Multiply(y, y, e[..m]);
        }
        return FadeEnd(o);
    }

    /// <summary>A rising wash: noise through a band-pass sweeping exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>, swelling with the square of time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Riser(float length, float fromHz, float toHz, float q, uint seed)
    {
        var o = Mono(length);
        var n = new Noise(seed);
        var bp = new Svf(FilterMode.Band, fromHz, q, Rate);
        for (var i = 0; i < o.Length; i++)
        {
            var k = (float)i / o.Length;
            if (i % 32 == 0) bp.Set(fromHz * MathF.Pow(toHz / fromHz, k), q, Rate);
            o[i] = bp.Process(n.Next()) * k * k;
        }
        return FadeEnd(o);
    }

    /// <summary>Sparse clicks that thin out, the crackle of a burning explosion: about <paramref name="density"/> a millisecond at first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Crackle(float length, float density, float decay, uint seed)
    {
        var o = Mono(length);
        var n = new Noise(seed);
        var hp = new Svf(FilterMode.High, 1500, 0.7f, Rate);
        var spark = 0f;
        var env = 1f;
        var fall = MathF.Exp(-1f / (decay * Rate));
        for (var i = 0; i < o.Length; i++)
        {
            env *= fall;
            if (n.Unit() < density * env / Rate * 1000) spark = n.Next();
            spark *= 0.93f;
            o[i] = hp.Process(spark) * env;
        }
        return FadeEnd(o);
    }

    /// <summary>
    /// Glassy shards: <paramref name="count"/> short inharmonic FM pings at random pitches between <paramref name="lowHz"/>
    /// and <paramref name="highHz"/>, thickest at the start of the first <paramref name="within"/> seconds, at random places.
    /// </summary>
    public static void Shards(float[] dst, int count, float within, float lowHz, float highHz, float gain, uint seed)
    {
        var n = new Noise(seed);
        var glass = new FmPatch { ModRatio = 2.41f, Index = 1.3f, IndexDecay = 0.03f, Amp = new(0.0005f, 0.12f, 0, 0.08f) };
        var tones = new Tone[count];
        for (var i = 0; i < count; i++)
        {
            var hz = lowHz * MathF.Pow(highHz / lowHz, n.Unit());
            var midi = (int)MathF.Round(69 + 12 * MathF.Log2(hz / 440));
            var at = within * MathF.Pow(n.Unit(), 1.6f);
            var level = gain * (0.5f + 0.5f * n.Unit()) * (1 - 0.6f * at / Math.Max(within, 1e-3f));
            tones[i] = new(midi, Hold: Samples(0.01f), At: at, Gain: level, Pan: n.Next() * 0.8f);
        }
        Play(dst, glass, tones);
    }

    /// <summary>A few milliseconds of fade so a one-shot ends on silence.</summary>
    public static float[] FadeEnd(float[] s, int channels = 1)
    {
        var frames = s.Length / channels;
        var fade = Math.Min(frames, Rate / 200);
        for (var i = 0; i < fade; i++)
            for (var c = 0; c < channels; c++)
                s[(frames - 1 - i) * channels + c] *= (float)i / fade;
        return s;
    }

    /// <summary>Finishes a stereo effect: optional echo, soft saturation, peak level, faded end.</summary>
    public static float[] Finish(float[] stereo, float peak, Echo? echo = null, float echoSend = 0, float drive = 0)
    {
        if (echo is { } e && echoSend > 0) e.ApplyInPlace(stereo, echoSend, Rate);
        if (drive > 0) Stereo.SaturateTo(stereo, drive, peak);
        else Stereo.Normalize(stereo, peak);
        return FadeEnd(stereo, 2);
    }
}
