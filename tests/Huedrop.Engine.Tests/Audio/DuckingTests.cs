namespace Huedrop.Engine.Tests.Audio;

public class DuckingTests
{
    const int Rate = AudioFixture.Rate;
    const int Delay = Rate / 100; // the key's 10 ms head start

    // A bed that peaks at −8 dBFS, like a levelled loop with its crests.
    static AudioClip Bed() => AudioFixture.Clip("bed", 3, t =>
        0.24f * MathF.Sin(2 * MathF.PI * 110 * t) + 0.16f * MathF.Sin(2 * MathF.PI * 330 * t + 1));

    // A knock that peaks at −7 dBFS and rings for a few tenths of a second: a bump after the effects' headroom.
    static AudioClip Knock(float hz) => AudioFixture.Clip($"knock{hz}", 0.3f, t => 0.45f * MathF.Exp(-t / 0.15f) * MathF.Sin(2 * MathF.PI * hz * t + 0.5f));

    /// <summary>Knocks landing every 22.5 ms for a second over the bed, as robots bumping without pause; returns the mixer and its output.</summary>
    static (AudioMixer mixer, float[] output) Brawl(bool ducking)
    {
        var f = new AudioFixture(limited: true);
        if (ducking) f.Mixer.SetDucking(AudioMixer.Music, AudioMixer.Sfx, 6, 6);
        var bed = f.Source(Bed(), AudioMixer.Music, "bed");
        bed.Loop = true;
        bed.Play();
        var knocks = new[] { Knock(110), Knock(165), Knock(220) };
        var speakers = Enumerable.Range(0, 4).Select(i => f.Source(null, AudioMixer.Sfx, $"robot{i}")).ToArray();
        var all = new List<float>();
        var block = new float[2 * 1080]; // 22.5 ms
        for (var i = 0; i < 80; i++)
        {
            if (i is >= 10 and < 54)
            {
                var s = speakers[i % 4];
                s.Clip = knocks[i % 3];
                s.Play();
            }
            f.Mixer.Render(block);
            all.AddRange(block);
        }
        return (f.Mixer, all.ToArray());
    }

    [Fact]
    public void A_brawl_over_the_bed_drives_the_limiter_hard_without_ducking_and_little_with_it()
    {
        var (plain, plainOut) = Brawl(ducking: false);
        var (ducked, duckedOut) = Brawl(ducking: true);

        Assert.True(plain.Limiter.MaxGainReductionDb > 3, $"without ducking: {plain.Limiter.MaxGainReductionDb:F2} dB");
        Assert.True(ducked.Limiter.MaxGainReductionDb <= 2, $"with ducking: {ducked.Limiter.MaxGainReductionDb:F2} dB");
        var (duck, dip) = ducked.MaxDuckDb(AudioMixer.Music);
        Assert.True(duck is > 1 and <= 6.01f, $"music ducked {duck:F2} dB");
        Assert.True(dip <= 6.01f, $"effects dipped {dip:F2} dB");
        foreach (var output in new[] { plainOut, duckedOut })
            Assert.True(LoudnessMeter.Db(LoudnessMeter.TruePeak(output)) <= PeakLimiter.CeilingDb, $"true peak {LoudnessMeter.Db(LoudnessMeter.TruePeak(output)):F2} dBTP");

        // Gone within its release once the knocks stop (the last lands at 1.2 s, the run ends at 1.8 s).
        Assert.True(ducked.DuckDb(AudioMixer.Music) < 0.1f, $"still ducked {ducked.DuckDb(AudioMixer.Music):F2} dB");
    }

    [Fact]
    public void Under_the_ceiling_nothing_gives_way_and_the_effects_only_arrive_10_ms_late()
    {
        var f = new AudioFixture();
        f.Mixer.SetDucking(AudioMixer.Music, AudioMixer.Sfx, 6, 6);
        var bed = f.Source(AudioFixture.Sine(110, 1, 0.3f), AudioMixer.Music, "bed");
        var fx = f.Source(AudioFixture.Sine(700, 1, 0.3f), AudioMixer.Sfx, "fx");
        bed.Play();
        fx.Play();

        var output = f.Render(Rate / 2);

        var worst = 0.0;
        for (var i = 0; i < Rate / 2; i++)
        {
            var expected = 0.3 * Math.Sin(2 * Math.PI * 110 * i / Rate) + (i >= Delay ? 0.3 * Math.Sin(2 * Math.PI * 700 * (i - Delay) / Rate) : 0);
            worst = Math.Max(worst, Math.Abs(output[2 * i] - expected));
        }
        Assert.True(worst < 1e-3, $"off by {worst}");
        Assert.Equal((0f, 0f), f.Mixer.MaxDuckDb(AudioMixer.Music));
    }

    [Fact]
    public void A_key_must_be_summed_before_the_group_it_ducks_and_a_depth_of_zero_ends_the_ducking()
    {
        var m = new AudioMixer();
        Assert.Throws<ArgumentException>(() => m.SetDucking(AudioMixer.Sfx, AudioMixer.Music, 6));
        Assert.Throws<ArgumentException>(() => m.SetDucking(AudioMixer.Music, "nowhere", 6));

        var f = new AudioFixture();
        f.Mixer.SetDucking(AudioMixer.Music, AudioMixer.Sfx, 6);
        f.Mixer.SetDucking(AudioMixer.Music, AudioMixer.Sfx, 0);
        f.Source(AudioFixture.Sine(700, 1, 0.3f)).Play();
        var output = f.Render(64);
        // No head start any more: the effect is there from the first frame.
        Assert.Equal(0.3f * MathF.Sin(2 * MathF.PI * 700 / Rate), output[2], 5);
    }
}
