/*
 * Renders one drum hit per call as a single channel of samples, picked by note number and built
 * from filtered noise, sines and exponential falls. Length asks the Seconds table how long the hit
 * rings, and RenderInto hands the output to the matching voice, then fades its last 10 ms. A voice
 * walks the output in blocks: it fills slices of a per-thread scratch array with noise, phases and
 * envelopes, then combines them in the output itself. Filters, phases and falls are locals that
 * carry over from block to block, so blocks must be made in order. The scratch carries nothing
 * between blocks or hits.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Huedrop.Content.Audio;

/// <summary>
/// Synthesised drums; the note number is the <see cref="Drum"/>, the variant changes the noise. Each hit is
/// made a block at a time: the noise and its filters and the running phases step sample by sample, then
/// envelopes, sines and the mix go eight samples at a time through a few shared steps.
/// </summary>
internal sealed class DrumKit : SerialInstrument
{
    /// <summary>Lowest pitch of the kick, Hz; the body it falls to.</summary>
    public float KickHz = 50;
    /// <summary>
    /// Time constant of the kick's fall in seconds, not its length. Length and RenderInto both read
    /// it, so it must not change between the two: 0.32 gives a hit of 0.32 × 4 = 1.28 s.
    /// </summary>
    public float KickDecay = 0.32f;
    /// <summary>
    /// Resting pitch of the snare's lower sine, Hz; it starts 30% above this, and the upper sine
    /// stays at 1.72 times it.
    /// </summary>
    public float SnareTone = 190;
    /// <summary>
    /// Resting pitch of the tom, Hz. The timpani takes three quarters of it, so 120 puts the
    /// timpani at 90.
    /// </summary>
    public float TomHz = 120;

    // Long blocks: each hit only strings shared steps together, so it is left to the quick first compile,
    // and few trips round its loop keep it there; its blocks live in one scratch array rather than on the
    // stack, which would force a full compile.
    const int Block = 256;

    /// <summary>
    /// One array per thread, so hits rendered in parallel do not overwrite each other. It has no
    /// initialiser because a thread-static one would run on one thread only; Scratch makes the
    /// array on first use.
    /// </summary>
    [ThreadStatic] static float[]? _scratch;

    /// <summary>Room for <paramref name="blocks"/> blocks, reused by every hit rendered on this thread.</summary>
    static float[] Scratch(int blocks)
    {
        var s = _scratch;
        // The floor of eight blocks covers the hungriest voice (the tom, with seven), so a thread
        // allocates once whatever drum comes first. Contents are left over from the last hit, so a
        // voice must write a slice before reading it.
        if (s is null || s.Length < blocks * Block) _scratch = s = new float[Math.Max(8, blocks) * Block];
        return s;
    }

    /// <summary>
    /// The hold is ignored: a drum rings for its full length however short the note. The cast picks
    /// the overload that looks the drum up rather than the one that converts seconds.
    /// </summary>
    protected override int Length(int midi, int hold) => Seconds((Drum)midi);

    static int Seconds(float seconds) => (int)(seconds * Rate);

    /// <summary>
    /// Lengths are a few time constants of each voice's slowest fall: four leave the kick at e^-4,
    /// about 0.018, and five leave the toms at about 0.007. The decays of the hats and toms are
    /// written again in RenderInto, so change both together. The extra 0.01 s on the hats is the
    /// length of the closing fade.
    /// </summary>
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
        // The voices overwrite the output from its first sample, so it need not arrive cleared.
        // They fill only as much as it holds; the fade is placed by the full length, so a shorter
        // output still gets the same samples as the start of the whole hit.
        var n = new Noise(seed);
        switch ((Drum)midi)
        {
            case Drum.Kick: Kick(n, o, KickHz, KickDecay); break;
            case Drum.Snare: Snare(n, o, SnareTone); break;
            case Drum.Clap: Clap(n, o); break;
            case Drum.ClosedHat: Hat(n, o, decay: 0.035f, cutoff: 7500); break;
            case Drum.OpenHat: Hat(n, o, decay: 0.22f, cutoff: 6500); break;
            case Drum.Shaker: Shaker(n, o); break;
            case Drum.Rim: Rim(n, o); break;
            case Drum.Tom: Tom(n, o, TomHz, decay: 0.3f); break;
            case Drum.Timpani: Tom(n, o, TomHz * 0.75f, decay: 0.9f); break;
            case Drum.Crash: Crash(n, o); break;
            default: Tick(n, o); break;
        }
        // The decays are cut at a few time constants; land the cut softly.
        Adsr.FadeEnd(o, length, Rate / 100);
    }

    /// <summary>An exponential fall from 1, a block at a time.</summary>
    struct Fall(float seconds)
    {
        /// <summary>
        /// Factor per sample that brings the level to 1/e, about 0.37, after the given seconds.
        /// </summary>
        readonly float _mul = MathF.Exp(-1f / (seconds * Rate));
        /// <summary>
        /// Level of the next sample. Fill moves it on, so a Fall has to be kept in a variable; a
        /// copy would go on separately from the same level.
        /// </summary>
        float _v = 1;

        /// <summary>The next <paramref name="dst"/>.Length values; a fall that has faded below any use stops at zero.</summary>
        public void Fill(Span<float> dst) => _v = Run(dst, _v, _mul);

        [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
        static float Run(Span<float> dst, float v, float mul)
        {
            var i = 0;
            if (dst.Length >= Vec.Width)
            {
                // Eight consecutive levels starting at the current one. Each turn multiplies them
                // all by the factor for eight samples, so no lane waits on its neighbour.
                var run = Vec.PowersFrom1(mul) * v;
                var step = Vector256.Create(Vec.Powers(mul).GetElement(Vec.Width - 1));
                for (; i <= dst.Length - Vec.Width; i += Vec.Width)
                {
                    Vec.Store(run, dst, i);
                    run *= step;
                }
                // After the last step the first lane already holds the level of the sample after
                // the vectors, which is where the scalar tail or the next call carries on.
                v = run.GetElement(0);
            }
            for (; i < dst.Length; i++)
            {
                dst[i] = v;
                v *= mul;
            }
            // Cut well above the smallest normal float, so a long tail does not go on in slow
            // denormal arithmetic. Once zero, the level stays zero.
            return v < 1e-30f ? 0 : v;
        }
    }

    /// <summary>A linear rise from 0 to 1 over <paramref name="seconds"/>: the click-free onset, at sample <paramref name="at"/> onward.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Rise(Span<float> dst, int at, float seconds)
    {
        // Worked out from the absolute position, so no state passes between blocks. With a rise of
        // 40 samples the step is 0.025: sample 0 gives 0, sample 20 gives 0.5, and from 40 on it
        // is held at 1.
        var step = 1 / (seconds * Rate);
        for (var j = 0; j < dst.Length; j++) dst[j] = Math.Min(1, (at + j) * step);
    }

    /// <summary>dst = sin(2π·phase), eight at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    static void Sines(ReadOnlySpan<float> phase, Span<float> dst)
    {
        // Phases are in cycles, not radians. Each value is read before its own place is written,
        // so the phase and the result may be the same span, as the snare and tom use it.
        var j = 0;
        for (; j <= dst.Length - Vec.Width; j += Vec.Width) Vec.Store(Vec.Sin(Vec.Load(phase, j)), dst, j);
        for (; j < dst.Length; j++) dst[j] = Osc.Sin(phase[j]);
    }

    static void Kick(Noise n, Span<float> o, float hz, float decay)
    {
        var click = new Svf(FilterMode.High, 3000, 0.7f, Rate);
        Fall body = new(decay), tick = new(0.004f);
        // The pitch sweep has a time constant of 35 ms, separate from the fall of the level.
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
            // The saturation acts on body and click together, after their falls, so the hit is
            // driven hardest at its start. The rise comes after it and so still starts the result
            // at exactly zero.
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
            // With hz at 50 the pitch starts at 160 Hz, is near 90 Hz after 35 ms and settles at
            // 50.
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
            // Only this sine bends: at a tone of 190 it drops from 247 Hz to 190, while the other
            // holds at about 327.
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
            // One bent pitch feeds both sines, so they keep their ratio of 1.5 through the drop:
            // at 120 Hz they start at 168 and 252 and settle at 120 and 180.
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
        // Stores the phase after the step, as the other phase loops do.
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
            // The second filter runs over the first one's output, leaving noise between roughly
            // 1400 and 9000 Hz.
            lp.Process(x[..m]);
            SnarePhases(a[..m], q[..m], ref p1, ref p2, ref bend, tone, bendMul);
            toneFall.Fill(e1[..m]);
            rattle.Fill(e2[..m]);
            Rise(r[..m], b0, 0.0005f);
            var y = o.Slice(b0, m);
            Sines(a[..m], y);
            Sines(q[..m], q[..m]);
            Stereo.MulAdd(y, q[..m], 0.5f);
            // The tones get their own fall before the noise is added, so the rattle, with 90 ms
            // against 50, outlasts them.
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
        // Frames in one slap. The three slaps fill 27 ms, and the room begins right after them.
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
                    // The restart goes by position in the hit, not in the block, so a slap cut by
                    // a block's end goes on in the next one with its fall intact.
                    if (i % burst == 0) slap = new Fall(0.003f);
                    // Stops at the block's end or the slap's, whichever is nearer. With a burst of
                    // 400, the second block fills 144 samples to finish the first slap, restarts
                    // the fall, then fills the other 112.
                    run = Math.Min(m - j, burst - i % burst);
                    slap.Fill(e.Slice(j, run));
                }
                else
                {
                    run = m - j;
                    // Not touched during the slaps, so it starts from full level at the first
                    // frame after them.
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
        Metal(n, o, hp: new Svf(FilterMode.High, cutoff, 0.9f, Rate), bp: new Svf(FilterMode.Band, 10000, 1.2f, Rate),
            decay, attack: 0.0004f, hiss: 1, ring: 0.6f, level: 0.8f);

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
            // The ring is taken from the high-passed noise before the hiss gain is applied, so the
            // two amounts stay independent.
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
        // In frames, and left as a fraction since it is only compared with and divided into
        // positions.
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
            // The span is empty while the swell fills the whole block, which leaves the fall
            // waiting at 1. With a rise of 600 frames, the third block swells for 88 samples and
            // falls for 168. The swell starts at zero, so this voice needs no separate rise.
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
            // Sine and noise are mixed first and share one fall of 18 ms, so their balance holds
            // for the whole hit.
            Stereo.Multiply(y, y, e[..m]);
            Stereo.Multiply(y, y, r[..m]);
        }
    }

    static void Tom(Noise n, Span<float> o, float hz, float decay)
    {
        var lp = new Svf(FilterMode.Low, 900, 0.7f, Rate);
        float p1 = 0, p2 = 0, bend = 1;
        var bendMul = MathF.Exp(-1f / (0.03f * Rate));
        // The upper sine goes through both ring and body, so it really fades with a time constant
        // of decay / 3.5, about 86 ms for a decay of 0.3.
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
            // The stick noise joins after the body fall has been applied, so its 12 ms fall alone
            // shapes it.
            Stereo.Multiply(x[..m], x[..m], e3[..m]);
            Stereo.MulAdd(y, x[..m], 0.8f);
            Stereo.Scale(y, 0.8f);
            Stereo.Multiply(y, y, r[..m]);
        }
    }

    /// <summary>
    /// Weighted towards the ring, where the hats favour the hiss. The length of 2.6 s is nearly six
    /// of its time constants.
    /// </summary>
    static void Crash(Noise n, Span<float> o) =>
        Metal(n, o, hp: new Svf(FilterMode.High, 4200, 0.7f, Rate), bp: new Svf(FilterMode.Band, 8500, 0.9f, Rate),
            decay: 0.45f, attack: 0.001f, hiss: 0.6f, ring: 1, level: 0.7f);

    /// <summary>
    /// Also the voice for any note number outside the enum, matching the default length of 0.05 s.
    /// </summary>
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
