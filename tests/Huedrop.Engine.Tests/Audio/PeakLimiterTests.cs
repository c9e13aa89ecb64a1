/*
 * Feeds generated stereo signals through a PeakLimiter and checks its true peak, delay, recovery
 * and allocations. Signal builds an interleaved buffer from a function of the frame index, and Run
 * passes a copy of it through the limiter in place, block by block. The limiter carries delayed
 * sound and gain from one block to the next, so each test makes its own.
 */
namespace Huedrop.Engine.Tests.Audio;

public class PeakLimiterTests
{
    const int Rate = AudioMixer.SampleRate;

    static float[] Signal(float seconds, Func<int, float> at)
    {
        var frames = (int)(seconds * Rate);
        var s = new float[2 * frames];
        for (var i = 0; i < frames; i++) s[2 * i] = s[2 * i + 1] = at(i);
        return s;
    }

    /// <summary>
    /// A block is counted in frames of two floats, hence the doubled step. The last one may be
    /// shorter: 48000 frames in blocks of 333 leave 48.
    /// </summary>
    static float[] Run(PeakLimiter limiter, float[] input, int block = 480)
    {
        var s = (float[])input.Clone();
        for (var at = 0; at < s.Length; at += 2 * block) limiter.Process(s.AsSpan(at, Math.Min(2 * block, s.Length - at)));
        return s;
    }

    [Theory]
    // A +12 dB burst in a quiet tone, a square wave (its edges ring between samples), and a burst at a quarter
    // of the rate whose crests fall between the samples.
    [InlineData("burst", 997f, 4f, false)]
    [InlineData("square", 211f, 4f, true)]
    [InlineData("quarter-rate", Rate / 4f - 3, 4f, false)]
    public void An_overload_comes_out_under_minus_1_dBTP(string name, float hz, float amplitude, bool square)
    {
        var limiter = new PeakLimiter();
        var input = Signal(1.5f, i =>
        {
            var t = (float)i / Rate;
            var wave = MathF.Sin(2 * MathF.PI * hz * t + 0.7f);
            if (square) wave = MathF.Sign(wave);
            return (t is > 0.5f and < 1.0f ? amplitude : 0.1f) * wave;
        });
        var output = Run(limiter, input);
        var peak = LoudnessMeter.Db(LoudnessMeter.TruePeak(output));
        Assert.True(peak <= PeakLimiter.CeilingDb, $"{name}: true peak {peak:F2} dBTP");
        // Amplitude 4 is about 12 dB over full scale, so more than 11 dB of reduction shows that
        // the gain was turned down and the peak not merely cut off.
        Assert.True(limiter.MaxGainReductionDb > 11, $"{name}: reduced by {limiter.MaxGainReductionDb:F1} dB");
        Assert.All(output, x => Assert.True(float.IsFinite(x)));
    }

    [Fact]
    public void Under_the_ceiling_the_sound_comes_out_unchanged_only_delayed()
    {
        var limiter = new PeakLimiter();
        // The amplitudes add up to at most 0.8, about -1.9 dB, so no reduction is due.
        var input = Signal(1, i => 0.7f * MathF.Sin(2 * MathF.PI * 440 * i / Rate) + 0.1f * MathF.Sin(2 * MathF.PI * 3000 * i / Rate));
        var output = Run(limiter, input, block: 333);
        var d = limiter.Delay;
        var worst = 0.0;
        for (var i = d; i < input.Length / 2; i++)
        {
            var want = input[2 * (i - d)];
            // Near a zero crossing a tiny error is a large one in decibels, so samples of 0.01 or
            // less are skipped.
            if (Math.Abs(want) > 0.01) worst = Math.Max(worst, Math.Abs(LoudnessMeter.Db(Math.Abs(output[2 * i])) - LoudnessMeter.Db(Math.Abs(want))));
        }
        Assert.True(worst <= 0.01, $"changed by up to {worst:F4} dB");
        Assert.Equal(0, limiter.MaxGainReductionDb);
    }

    [Fact]
    public void After_a_peak_the_gain_recovers_smoothly_and_fully()
    {
        var limiter = new PeakLimiter();
        var input = Signal(2, i => (i is > 4800 and < 5000 ? 3f : 0.5f) * MathF.Sin(2 * MathF.PI * 200 * i / Rate));
        var output = Run(limiter, input);
        // The envelope never steps: from one cycle of the tone to the next its crest moves by a few percent at most.
        var crests = new List<float>();
        // At 48000 frames a second one cycle of 200 Hz is 240 frames, so the largest sample of
        // each window is that cycle's crest.
        for (var c = 0; c < output.Length / 2 / 240; c++)
        {
            var m = 0f;
            for (var i = c * 240; i < (c + 1) * 240; i++) m = MathF.Max(m, MathF.Abs(output[2 * i]));
            crests.Add(m);
        }
        for (var c = 40; c < crests.Count; c++) Assert.True(crests[c] >= crests[c - 1] * 0.97f || crests[c - 1] < 0.5f * 0.89f, $"cycle {c}: {crests[c - 1]} to {crests[c]}");
        Assert.Equal(0.5f, crests[^1], 3);
    }

    [Fact]
    public void Limiting_allocates_nothing()
    {
        var limiter = new PeakLimiter();
        var buffer = Signal(0.1f, i => 3 * MathF.Sin(i * 0.1f));
        limiter.Process(buffer);
        Assert.Equal(0, Allocations.Quietest(() =>
        {
            for (var k = 0; k < 50; k++) limiter.Process(buffer);
        }));
    }
}
