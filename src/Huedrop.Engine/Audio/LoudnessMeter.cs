using System.Numerics;

namespace Huedrop.Engine;

/// <summary>
/// Loudness of interleaved stereo as broadcast meters measure it: K-weighting (a high shelf for the head and
/// a high pass below 38 Hz), mean square over 400 ms blocks every 100 ms, an absolute gate at −70 LUFS and a
/// relative gate 10 LU under the ungated mean; true peak by 4× oversampling. A loop is measured wrapping
/// round, so its seam counts like any other moment. Runs on the loading thread and in tests, never per frame.
/// </summary>
public static class LoudnessMeter
{
    public const double AbsoluteGate = -70;
    public const double RelativeGate = -10;

    /// <summary>What silence reads as: below any gate.</summary>
    public const double Silence = -120;

    /// <summary>The K-weighting filter's two stages for <paramref name="rate"/>, as (b0, b1, b2, a1, a2).</summary>
    static (double[] shelf, double[] highPass) Coefficients(int rate)
    {
        var k = Math.Tan(Math.PI * 1681.974450955533 / rate);
        const double q = 0.7071752369554196;
        var vh = Math.Pow(10, 3.999843853973347 / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q + k * k;
        double[] shelf = [(vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0];
        k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        const double q2 = 0.5003270373238773;
        a0 = 1 + k / q2 + k * k;
        double[] high = [1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q2 + k * k) / a0];
        return (shelf, high);
    }

    /// <summary>K-weighted energy (sum over both channels of squares) of each 10 ms step; a loop's filter is warmed on its own last half second first.</summary>
    static double[] StepEnergies(ReadOnlySpan<float> interleaved, int rate, bool loop, out int stepFrames)
    {
        stepFrames = rate / 100;
        var frames = interleaved.Length / 2;
        var (s, h) = Coefficients(rate);
        var steps = (frames + stepFrames - 1) / stepFrames;
        var energy = new double[Math.Max(steps, 1)];
        // Both channels in one pass, a 10 ms step at a time.
        var shelfL = new Biquad(s);
        var highL = new Biquad(h);
        var shelfR = new Biquad(s);
        var highR = new Biquad(h);
        if (loop)
        {
            for (var i = Math.Max(0, frames - rate / 2); i < frames; i++)
            {
                highL.Run(shelfL.Run(interleaved[2 * i]));
                highR.Run(shelfR.Run(interleaved[2 * i + 1]));
            }
        }
        for (var step = 0; step < steps; step++)
        {
            var end = Math.Min(frames, (step + 1) * stepFrames);
            var sum = 0.0;
            for (var i = step * stepFrames; i < end; i++)
            {
                var l = highL.Run(shelfL.Run(interleaved[2 * i]));
                var r = highR.Run(shelfR.Run(interleaved[2 * i + 1]));
                sum += l * l + r * r;
            }
            energy[step] = sum;
        }
        return energy;
    }

    struct Biquad(double[] c)
    {
        double _x1, _x2, _y1, _y2;

        public double Run(double x)
        {
            var y = c[0] * x + c[1] * _x1 + c[2] * _x2 - c[3] * _y1 - c[4] * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }

    static double ToLufs(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : Silence;

    /// <summary>
    /// The integrated loudness of each of several loops of one length, filtered side by side (the filters' chains
    /// then overlap instead of waiting on one another): the same readings as one <see cref="Integrated"/> each.
    /// </summary>
    public static double[] IntegratedLoops(IReadOnlyList<float[]> loops, int rate = AudioClip.DefaultRate)
    {
        ArgumentNullException.ThrowIfNull(loops);
        var results = new double[loops.Count];
        for (var first = 0; first < loops.Count; first += 2)
        {
            if (first + 1 >= loops.Count)
            {
                results[first] = Integrated(loops[first], rate, loop: true);
                break;
            }
            var (ea, eb) = StepEnergiesPair(loops[first], loops[first + 1], rate);
            results[first] = Gate(Blocks(ea, 40, 10, loop: true, rate / 100));
            results[first + 1] = Gate(Blocks(eb, 40, 10, loop: true, rate / 100));
        }
        return results;
    }

    static (double[] a, double[] b) StepEnergiesPair(float[] a, float[] b, int rate)
    {
        if (a.Length != b.Length) throw new ArgumentException("the loops differ in length", nameof(b));
        var stepFrames = rate / 100;
        var frames = a.Length / 2;
        var (s, h) = Coefficients(rate);
        var steps = Math.Max(1, (frames + stepFrames - 1) / stepFrames);
        var energyA = new double[steps];
        var energyB = new double[steps];
        Biquad s0 = new(s), s1 = new(s), s2 = new(s), s3 = new(s), h0 = new(h), h1 = new(h), h2 = new(h), h3 = new(h);
        for (var i = Math.Max(0, frames - rate / 2); i < frames; i++)
        {
            h0.Run(s0.Run(a[2 * i]));
            h1.Run(s1.Run(a[2 * i + 1]));
            h2.Run(s2.Run(b[2 * i]));
            h3.Run(s3.Run(b[2 * i + 1]));
        }
        for (var step = 0; step < steps; step++)
        {
            var end = Math.Min(frames, (step + 1) * stepFrames);
            double sa = 0, sb = 0;
            for (var i = step * stepFrames; i < end; i++)
            {
                var l = h0.Run(s0.Run(a[2 * i]));
                var r = h1.Run(s1.Run(a[2 * i + 1]));
                var l2 = h2.Run(s2.Run(b[2 * i]));
                var r2 = h3.Run(s3.Run(b[2 * i + 1]));
                sa += l * l + r * r;
                sb += l2 * l2 + r2 * r2;
            }
            energyA[step] = sa;
            energyB[step] = sb;
        }
        return (energyA, energyB);
    }

    /// <summary>Gated integrated loudness in LUFS; <see cref="Silence"/> when nothing passes the gates.</summary>
    public static double Integrated(ReadOnlySpan<float> interleaved, int rate = AudioClip.DefaultRate, bool loop = false) =>
        Gate(Blocks(interleaved, rate, loop, 40, 10));

    static double Gate(double[] blocks)
    {
        var sum = 0.0;
        var n = 0;
        foreach (var b in blocks)
            if (ToLufs(b) > AbsoluteGate) { sum += b; n++; }
        if (n == 0) return Silence;
        var relative = ToLufs(sum / n) + RelativeGate;
        sum = 0;
        n = 0;
        foreach (var b in blocks)
        {
            var l = ToLufs(b);
            if (l > AbsoluteGate && l > relative) { sum += b; n++; }
        }
        return n == 0 ? Silence : ToLufs(sum / n);
    }

    /// <summary>The loudest 400 ms (momentary loudness), looked at every 10 ms; a sound shorter than a block counts as padded with silence.</summary>
    public static double MaxMomentary(ReadOnlySpan<float> interleaved, int rate = AudioClip.DefaultRate, bool loop = false)
    {
        var max = 0.0;
        foreach (var b in Blocks(interleaved, rate, loop, 40, 1)) max = Math.Max(max, b);
        return ToLufs(max);
    }

    /// <summary>Loudness of each 3 s window every 100 ms (short-term), e.g. to see how a bed sits around a moment.</summary>
    public static double[] ShortTerm(ReadOnlySpan<float> interleaved, int rate = AudioClip.DefaultRate)
    {
        var blocks = Blocks(interleaved, rate, false, 300, 10);
        var l = new double[blocks.Length];
        for (var i = 0; i < l.Length; i++) l[i] = ToLufs(blocks[i]);
        return l;
    }

    /// <summary>Mean square of windows of <paramref name="length"/> 10 ms steps, one starting every <paramref name="hop"/> steps.</summary>
    static double[] Blocks(ReadOnlySpan<float> interleaved, int rate, bool loop, int length, int hop) =>
        Blocks(StepEnergies(interleaved, rate, loop, out var stepFrames), length, hop, loop, stepFrames);

    static double[] Blocks(double[] e, int length, int hop, bool loop, int stepFrames)
    {
        var steps = e.Length;
        var count = loop ? Math.Max(1, steps / hop) : Math.Max(1, (steps - length) / hop + 1);
        var blocks = new double[count];
        for (var b = 0; b < count; b++)
        {
            var sum = 0.0;
            for (var k = 0; k < length; k++)
            {
                var at = b * hop + k;
                if (loop) at %= steps;
                if (at < steps) sum += e[at];
            }
            blocks[b] = sum / (length * (double)stepFrames);
        }
        return blocks;
    }

    // ---- true peak -----------------------------------------------------------------------------

    /// <summary>Taps per phase of the 4× interpolator: its reach either side of a sample.</summary>
    internal const int Taps = 12;

    /// <summary>The three in-between phases (¼, ½, ¾) of a windowed-sinc interpolator, <see cref="Taps"/> each, oldest sample first.</summary>
    internal static readonly float[][] Phases = MakePhases();

    static float[][] MakePhases()
    {
        var phases = new float[3][];
        for (var p = 1; p <= 3; p++)
        {
            var taps = new float[Taps];
            var frac = p / 4.0;
            var sum = 0.0;
            for (var k = 0; k < Taps; k++)
            {
                // Tap k weighs sample (k − Taps/2 + 1); the point lies frac past sample 0.
                var x = k - Taps / 2 + 1 - frac;
                var sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                var w = 0.5 + 0.5 * Math.Cos(Math.PI * x / (Taps / 2 + 1));
                taps[k] = (float)(sinc * w);
                sum += sinc * w;
            }
            for (var k = 0; k < Taps; k++) taps[k] = (float)(taps[k] / sum);
            phases[p - 1] = taps;
        }
        return phases;
    }

    /// <summary>Frames of each stretch whose loudest sample bounds what the interpolator can find in it.</summary>
    const int Stretch = 64;

    /// <summary>
    /// True peak as linear amplitude: the largest of the samples and of the points 4× oversampling finds between
    /// them. A stretch whose samples (with the interpolator's reach) cannot add up past the peak found so far is
    /// skipped, so the answer is exact and a loud clip costs little more than its sample peak.
    /// </summary>
    public static float TruePeak(ReadOnlySpan<float> interleaved, bool loop = false)
    {
        var frames = interleaved.Length / 2;
        if (frames == 0) return 0;
        var peak = 0f;
        for (var i = 0; i < interleaved.Length; i++) peak = MathF.Max(peak, MathF.Abs(interleaved[i]));
        var reach = 0f;
        foreach (var phase in Phases)
        {
            var sum = 0f;
            foreach (var t in phase) sum += MathF.Abs(t);
            reach = MathF.Max(reach, sum);
        }
        const int half = Taps / 2;
        var width = Vector<float>.Count;
        Span<float> x = stackalloc float[Stretch + Taps + Vector<float>.Count];
        var top = Vector<float>.Zero;
        for (var s0 = 0; s0 < frames; s0 += Stretch)
        {
            var s1 = Math.Min(frames, s0 + Stretch);
            // The loudest sample the interpolator reads for any point in this stretch.
            var near = 0f;
            for (var i = s0 - half + 1; i < s1 + half; i++)
            {
                var at = i;
                if (at < 0 || at >= frames)
                {
                    if (!loop) continue;
                    at = ((at % frames) + frames) % frames;
                }
                near = MathF.Max(near, MathF.Max(MathF.Abs(interleaved[2 * at]), MathF.Abs(interleaved[2 * at + 1])));
            }
            if (near * reach <= peak) continue;
            var n = s1 - s0;
            for (var ch = 0; ch < 2; ch++)
            {
                // The stretch's channel with the interpolator's reach either side, then every point between
                // samples a vector of outputs at a time.
                for (var j = 0; j < n + Taps; j++)
                {
                    var at = s0 - half + 1 + j;
                    if (at < 0 || at >= frames)
                    {
                        if (!loop) { x[j] = 0; continue; }
                        at = ((at % frames) + frames) % frames;
                    }
                    x[j] = interleaved[2 * at + ch];
                }
                for (var p = 0; p < 3; p++)
                {
                    var taps = Phases[p];
                    var i = 0;
                    for (; i + width <= n; i += width)
                    {
                        var y = Vector<float>.Zero;
                        for (var k = 0; k < Taps; k++) y += new Vector<float>(x.Slice(i + k, width)) * taps[k];
                        top = Vector.Max(top, Vector.Abs(y));
                    }
                    for (; i < n; i++)
                    {
                        var y = 0f;
                        for (var k = 0; k < Taps; k++) y += taps[k] * x[i + k];
                        peak = MathF.Max(peak, MathF.Abs(y));
                    }
                }
            }
            for (var v = 0; v < width; v++) peak = MathF.Max(peak, top[v]);
        }
        return peak;
    }

    /// <summary>dB of a linear amplitude (dBFS, or dBTP for a true peak); −120 for silence.</summary>
    public static double Db(double amplitude) => amplitude > 1e-6 ? 20 * Math.Log10(amplitude) : Silence;

    /// <summary>The mean of each channel, the larger in size: a clip's DC offset as a fraction of full scale.</summary>
    public static double DcOffset(ReadOnlySpan<float> interleaved)
    {
        var frames = interleaved.Length / 2;
        if (frames == 0) return 0;
        double l = 0, r = 0;
        for (var i = 0; i < frames; i++) { l += interleaved[2 * i]; r += interleaved[2 * i + 1]; }
        return Math.Max(Math.Abs(l), Math.Abs(r)) / frames;
    }
}
