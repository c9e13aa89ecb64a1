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

    /// <summary>K-weighted energy (sum over both channels of squares) of each 10 ms step; a loop's filter is warmed on its own end first.</summary>
    static double[] StepEnergies(ReadOnlySpan<float> interleaved, int rate, bool loop, out int stepFrames)
    {
        stepFrames = rate / 100;
        var frames = interleaved.Length / 2;
        var (s, h) = Coefficients(rate);
        var steps = (frames + stepFrames - 1) / stepFrames;
        var energy = new double[Math.Max(steps, 1)];
        for (var ch = 0; ch < 2; ch++)
        {
            var shelf = new Biquad(s);
            var high = new Biquad(h);
            if (loop)
                for (var i = Math.Max(0, frames - 2 * rate); i < frames; i++) high.Run(shelf.Run(interleaved[2 * i + ch]));
            for (var i = 0; i < frames; i++)
            {
                var z = high.Run(shelf.Run(interleaved[2 * i + ch]));
                energy[i / stepFrames] += z * z;
            }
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

    /// <summary>Gated integrated loudness in LUFS; <see cref="Silence"/> when nothing passes the gates.</summary>
    public static double Integrated(ReadOnlySpan<float> interleaved, int rate = AudioClip.DefaultRate, bool loop = false)
    {
        var blocks = Blocks(interleaved, rate, loop, 40, 10);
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
    static double[] Blocks(ReadOnlySpan<float> interleaved, int rate, bool loop, int length, int hop)
    {
        var e = StepEnergies(interleaved, rate, loop, out var stepFrames);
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

    /// <summary>True peak as linear amplitude: the largest of the samples and of the points 4× oversampling finds between them.</summary>
    public static float TruePeak(ReadOnlySpan<float> interleaved, bool loop = false)
    {
        var frames = interleaved.Length / 2;
        var peak = 0f;
        for (var ch = 0; ch < 2; ch++)
        {
            for (var i = 0; i < frames; i++)
            {
                peak = MathF.Max(peak, MathF.Abs(interleaved[2 * i + ch]));
                for (var p = 0; p < 3; p++)
                {
                    var taps = Phases[p];
                    var y = 0f;
                    for (var k = 0; k < Taps; k++)
                    {
                        var at = i + k - Taps / 2 + 1;
                        if (loop) at = ((at % frames) + frames) % frames;
                        else if (at < 0 || at >= frames) continue;
                        y += taps[k] * interleaved[2 * at + ch];
                    }
                    peak = MathF.Max(peak, MathF.Abs(y));
                }
            }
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
