/*
 * Checks the mixer from its parameter arithmetic up to the sound it puts out. Tests of parameters
 * alone drive a bare AudioMixer with TransitionTo and Advance; the rest play sources through an
 * AudioFixture, render, and read group levels or samples. Volumes are in dB, with −80 standing for
 * silence. A change of gain is ramped over a buffer, so tests that change it in mid-play render
 * once and discard the result before they measure. The second class checks that rendering
 * allocates nothing once the buffers are warm.
 */
namespace Huedrop.Engine.Tests.Audio;

public class AudioMixerTests
{
    const string Music = "MusicVolume";
    const string Sfx = "SfxVolume";

    /// <summary>
    /// Names a single parameter, so a transition to the snapshot has nothing to say about the
    /// others.
    /// </summary>
    static MixerSnapshot Snap(AudioMixer m, string name, string parameter, float db)
    {
        var s = m.CreateSnapshot(name);
        s.Values[parameter] = db;
        return s;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    public void A_snapshot_moves_only_the_parameters_it_names(float seconds)
    {
        var m = new AudioMixer();
        var musicOff = Snap(m, "music-off", Music, -80);
        var soundOff = Snap(m, "sound-off", Sfx, -80);
        var soundOn = Snap(m, "sound-on", Sfx, 0);

        m.TransitionTo(musicOff, seconds);
        // The extra 0.1 s carries the clock past the end of the transition, and gives the
        // zero-length case a step to run in.
        m.Advance(seconds + 0.1f);
        m.TransitionTo(soundOff, seconds);
        m.Advance(seconds + 0.1f);
        // Music is still at −80 although sound-off came after music-off: a snapshot does not reset
        // what it leaves out.
        Assert.Equal((-80f, -80f), (m.GetParameter(Music), m.GetParameter(Sfx)));

        m.TransitionTo(soundOn, seconds);
        m.Advance(seconds + 0.1f);
        Assert.Equal((-80f, 0f), (m.GetParameter(Music), m.GetParameter(Sfx)));
    }

    [Fact]
    public void A_volume_transition_moves_evenly_in_amplitude_over_real_time_and_ignores_the_time_scale()
    {
        var scene = new Engine.Scene("t", new SceneServices { Seed = 1 });
        scene.Load();
        scene.Clock.TimeScale = 0; // game paused: audio fades still run
        var m = scene.Mixer;
        m.TransitionTo(Snap(m, "off", Music, -80), 5);
        for (var i = 0; i < 125; i++) scene.Step(0.02f); // 2.5 s: half the amplitude
        // Half the amplitude is 20·log10(0.5) = −6.02 dB; a fade that moved evenly in dB would
        // read −40 here.
        Assert.Equal(-6.02f, m.GetParameter(Music), 1);
        // Another 4 s makes 6.5 s in all, past the end of the 5 s fade, so the value must rest on
        // exactly −80.
        for (var i = 0; i < 200; i++) scene.Step(0.02f);
        Assert.Equal(-80f, m.GetParameter(Music));
    }

    [Fact]
    public void A_new_transition_starts_from_where_the_parameter_is()
    {
        var m = new AudioMixer();
        m.TransitionTo(Snap(m, "off", Music, -80), 4);
        m.Advance(1); // three quarters of the amplitude
        m.TransitionTo(Snap(m, "on", Music, 0), 2);
        m.Advance(1); // half way from 0.75 to 1
        // Starting from the old target of silence instead would give 0.5, or −6.02 dB, rather than
        // −1.16.
        Assert.Equal(20 * MathF.Log10(0.875f), m.GetParameter(Music), 2);
    }

    [Fact]
    public void Groups_route_sources_and_a_silenced_group_silences_only_its_sources()
    {
        var f = new AudioFixture();
        f.Source(AudioFixture.Sine(440, 1), AudioMixer.Music).Play();
        f.Source(AudioFixture.Sine(880, 1), AudioMixer.Sfx).Play();
        f.Mixer.SetParameter(Music, -80);
        f.Render(4800);
        // Exactly zero, though −80 dB taken literally is a gain of 0.0001: the bottom of the range
        // has to cut the sound off completely.
        Assert.Equal(0f, f.Mixer.GetLevel(AudioMixer.Music));
        Assert.InRange(f.Mixer.GetLevel(AudioMixer.Sfx), 0.3f, 0.4f); // a 0.5 sine has an RMS of 0.354
        Assert.InRange(f.Mixer.GetLevel(AudioMixer.Master), 0.3f, 0.4f);
    }

    [Fact]
    public void Muting_silences_the_output_and_lifting_it_brings_back_the_mix_as_the_parameters_left_it()
    {
        var f = new AudioFixture();
        f.Source(AudioFixture.Sine(440, 2), AudioMixer.Music).Play();
        f.Mixer.SetParameter(Sfx, -80); // a player's own switch, which the mute must leave alone
        f.Mixer.Muted = true;
        f.Render(512); // the ramp down
        var muted = f.Render(4800);
        Assert.All(muted, x => Assert.Equal(0f, x));

        f.Mixer.Muted = false;
        f.Render(512);
        // The block before this took the ramp back up, so the level read next comes from a settled
        // mix.
        f.Render(4800);
        Assert.InRange(f.Mixer.GetLevel(AudioMixer.Master), 0.3f, 0.4f);
        Assert.Equal(-80f, f.Mixer.GetParameter(Sfx));
    }

    [Fact]
    public void Child_groups_sit_under_their_parent_and_unknown_parents_are_refused()
    {
        var f = new AudioFixture();
        f.Mixer.AddGroup("Stem", AudioMixer.Music);
        f.Source(AudioFixture.Sine(440, 1), "Stem").Play();
        f.Mixer.SetParameter(Music, -6.0206f); // half
        f.Render(4800);
        // A group's level is read after its own volume but before its parent's: the stem shows
        // about 0.354 and Music, at half gain, 0.177.
        Assert.InRange(f.Mixer.GetLevel("Stem") / f.Mixer.GetLevel(AudioMixer.Music), 1.99f, 2.01f);
        Assert.Throws<ArgumentException>(() => f.Mixer.AddGroup("Orphan", "Nowhere"));
    }

    [Fact]
    public void The_master_limiter_keeps_a_pile_up_under_the_ceiling_and_leaves_a_quiet_mix_alone()
    {
        var f = new AudioFixture(limited: true);
        // Four of these in step sum to 4, which is 12.04 dB over full scale, so the limiter must
        // take off more than 12 dB to hold the ceiling.
        var square = AudioFixture.Clip("square", 0.5f, t => MathF.Sin(2 * MathF.PI * 100 * t) >= 0 ? 1 : -1);
        for (var i = 0; i < 4; i++) f.Source(square).Play();
        var quiet = new AudioFixture(limited: true);
        quiet.Source(AudioFixture.Sine(100, 0.5f, 0.5f)).Play();

        var loud = f.Render(9600);
        var soft = quiet.Render(9600);

        Assert.True(LoudnessMeter.Db(LoudnessMeter.TruePeak(loud)) <= PeakLimiter.CeilingDb, $"true peak {LoudnessMeter.TruePeak(loud)}");
        Assert.True(f.Mixer.Limiter.MaxGainReductionDb > 12, $"reduction {f.Mixer.Limiter.MaxGainReductionDb}");
        // The limiter's look-ahead only delays the sine; its 0.5 crest must come through at the
        // same height.
        Assert.Equal(0.5f, soft.Max(), 3);
        Assert.Equal(0, quiet.Mixer.Limiter.MaxGainReductionDb);
    }

    [Fact]
    public void A_sudden_volume_change_is_ramped_across_the_next_buffer()
    {
        var f = new AudioFixture();
        // A constant signal has no steps of its own, so a jump in the output can only come from
        // the gain.
        f.Source(AudioFixture.Clip("dc", 1, _ => 0.5f)).Play();
        f.Render(512);
        f.Mixer.SetParameter(Sfx, -80);
        var next = AudioFixture.Left(f.Render(512, 512));
        // Spread over 512 frames, the fall from 0.5 is about 0.001 a frame; made at once it would
        // be a single jump of 0.5.
        Assert.True(AudioFixture.MaxJump(next) < 0.01f, $"largest step {AudioFixture.MaxJump(next)}");
        Assert.Equal(0f, next[^1], 6);
    }

    [Fact]
    public void Non_finite_values_are_ignored()
    {
        var m = new AudioMixer();
        m.SetParameter(Music, -12);
        m.SetParameter(Music, float.NaN);
        var s = Snap(m, "bad", Music, float.PositiveInfinity);
        m.TransitionTo(s, 1);
        // A NaN step must not spoil the transition's clock either; the 2 s after it outlast the 1
        // s transition, so a bad target would have been reached.
        m.Advance(float.NaN);
        m.Advance(2);
        Assert.Equal(-12f, m.GetParameter(Music));
    }

    [Fact]
    public void A_group_level_scales_under_its_volume_and_survives_muting_and_unmuting()
    {
        var f = new AudioFixture();
        var m = f.Mixer;
        f.Source(AudioFixture.Sine(440, 2), AudioMixer.Music).Play();
        f.Render(4096);
        var full = AudioFixture.Rms(AudioFixture.Left(f.Render(4096)));

        m.SetLevel(AudioMixer.Music, 0.25f);
        // Discarded, so that the ramp to the new level stays out of the measurement.
        f.Render(4096);
        Assert.Equal(0.25f, AudioFixture.Rms(AudioFixture.Left(f.Render(4096))) / full, 2);

        // The switch's snapshots move the volume parameter only: off is silent, on comes back at the level.
        m.TransitionTo(Snap(m, "off", Music, -80), 0);
        f.Render(4096);
        Assert.Equal(0, AudioFixture.Rms(AudioFixture.Left(f.Render(4096))));
        m.TransitionTo(Snap(m, "on", Music, 0), 0);
        f.Render(4096);
        Assert.Equal(0.25f, AudioFixture.Rms(AudioFixture.Left(f.Render(4096))) / full, 2);
        Assert.Equal(0.25f, m.GroupLevel(AudioMixer.Music));

        m.SetLevel(AudioMixer.Music, float.NaN);
        // NaN puts the level back to 1 instead of keeping the 0.25, unlike SetParameter, which
        // keeps its old value.
        Assert.Equal(1, m.GroupLevel(AudioMixer.Music));
        m.SetLevel(AudioMixer.Music, 7);
        Assert.Equal(1, m.GroupLevel(AudioMixer.Music));
        m.SetLevel("NoSuchGroup", 0.5f);
        // Setting the level of an unknown group does not throw, and reading it gives 1.
        Assert.Equal(1, m.GroupLevel("NoSuchGroup"));
    }
}

public class AudioMixerAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rendering_blocks_that_vary_by_a_sample_allocates_nothing_once_warm(bool ducked)
    {
        // A fixed 1/60 s frame is 800 samples, with one of 801 now and then as the remainder adds up.
        var audio = new AudioFixture();
        var source = audio.Source(AudioFixture.Sine(440, 10));
        source.Loop = true;
        source.Play();
        if (ducked)
        {
            // The music ducked under the effects, as in the game: the key's envelope has a buffer of its own.
            audio.Mixer.SetDucking(AudioMixer.Music, AudioMixer.Sfx, 6);
            var music = audio.Source(AudioFixture.Sine(220, 10), AudioMixer.Music, "music");
            music.Loop = true;
            music.Play();
        }
        // Sized for the longer block and made before the count starts, so that slicing it adds no
        // allocation of the test's own.
        var block = new float[2 * 801];
        audio.Mixer.Render(block.AsSpan(0, 2 * 800));
        Assert.Equal(0, Allocations.Quietest(() =>
        {
            // Eight of the 60 blocks (i = 6, 13, up to 55) have 801 frames, so a mixer that made
            // new buffers at each change of size would be caught.
            for (var i = 0; i < 60; i++) audio.Mixer.Render(block.AsSpan(0, 2 * (i % 7 == 6 ? 801 : 800)));
        }));
    }
}
