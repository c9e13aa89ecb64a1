namespace Huedrop.Engine.Tests.Audio;

public class LoudnessMeterTests
{
    const int Rate = AudioMixer.SampleRate;

    static float[] Sine(float hz, float seconds, float amplitude, float phase = 0)
    {
        var frames = (int)(seconds * Rate);
        var s = new float[2 * frames];
        for (var i = 0; i < frames; i++) s[2 * i] = s[2 * i + 1] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / Rate + phase);
        return s;
    }

    [Theory]
    // A 1 kHz sine on both channels reads its peak level in LUFS (the K-weighting's gain there is what the −0.691 undoes).
    [InlineData(1.0f, 0.0)]
    [InlineData(0.1f, -20.0)]
    [InlineData(0.01f, -40.0)]
    public void A_1kHz_sine_reads_its_level(float amplitude, double lufs)
    {
        var s = Sine(1000, 5, amplitude);
        Assert.Equal(lufs, LoudnessMeter.Integrated(s), 1);
        Assert.Equal(lufs, LoudnessMeter.MaxMomentary(s), 1);
    }

    [Fact]
    public void Silence_and_quiet_stretches_are_gated_out()
    {
        var loud = Sine(1000, 5, 0.1f);
        var withSilence = new float[loud.Length * 2];
        loud.CopyTo(withSilence, 0);
        Assert.InRange(LoudnessMeter.Integrated(withSilence), -20.2, -19.9);

        // A stretch 20 LU down falls under the relative gate and does not pull the reading down.
        var quiet = Sine(1000, 5, 0.01f);
        var mixed = loud.Concat(quiet).ToArray();
        Assert.InRange(LoudnessMeter.Integrated(mixed), -20.2, -19.9);
        Assert.Equal(LoudnessMeter.Silence, LoudnessMeter.Integrated(new float[2 * Rate]));
    }

    [Fact]
    public void A_loop_is_measured_round_its_seam()
    {
        // A loop that is loud only across its seam: read as a loop the loud stretch is whole.
        var s = new float[2 * 4 * Rate];
        for (var i = 0; i < 4 * Rate; i++)
        {
            var loud = i < Rate / 5 || i >= 4 * Rate - Rate / 5;
            s[2 * i] = s[2 * i + 1] = loud ? 0.1f * MathF.Sin(2 * MathF.PI * 1000 * i / Rate) : 0;
        }
        Assert.Equal(-20, LoudnessMeter.MaxMomentary(s, loop: true), 0.3);
        Assert.True(LoudnessMeter.MaxMomentary(s) < -20.5, "a one-shot reading never sees the halves together");
    }

    [Theory]
    // At a quarter of the rate, 45° off the samples, every sample lies 3 dB under the wave's crest.
    [InlineData(Rate / 4f, MathF.PI / 4, 0.5)]
    [InlineData(997f, 0f, 0.05)]
    public void True_peak_finds_the_crest_between_samples(float hz, float phase, double within)
    {
        var s = Sine(hz, 0.5f, 0.5f, phase);
        var samplePeak = s.Max(MathF.Abs);
        var truePeak = LoudnessMeter.TruePeak(s);
        Assert.True(Math.Abs(LoudnessMeter.Db(truePeak) - LoudnessMeter.Db(0.5)) <= within, $"true peak {truePeak}, sample peak {samplePeak}");
        Assert.True(truePeak >= samplePeak);
    }

    [Fact]
    public void Dc_offset_is_the_larger_channel_mean()
    {
        var s = new float[2000];
        for (var i = 0; i < 1000; i++) { s[2 * i] = 0.01f; s[2 * i + 1] = -0.03f; }
        Assert.Equal(0.03, LoudnessMeter.DcOffset(s), 5);
    }
}
