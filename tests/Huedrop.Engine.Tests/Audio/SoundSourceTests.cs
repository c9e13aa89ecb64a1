/*
 * Plays generated clips on a SoundSource through the mixer of an AudioFixture and checks position,
 * pitch, looping, fading, spectrum and layers. Playback moves on only as frames are rendered, so a
 * test sets the passing of time by the number of frames it asks for and then reads the source's
 * state, the mixer's levels or the rendered samples. Each test builds its own fixture where it
 * needs a mixer, so no sound carries over.
 */
namespace Huedrop.Engine.Tests.Audio;

public class SoundSourceTests
{
    const int Rate = AudioFixture.Rate;

    /// <summary>Frames rendered until the source stops by itself.</summary>
    static int FramesUntilStopped(AudioFixture f, SoundSource s, int block = 480)
    {
        var frames = 0;
        var buffer = new float[2 * block];
        // The count goes up in whole blocks, so it can overshoot the real end by nearly 480
        // frames. The limit of 20 seconds ends the loop for a source that never stops, and the
        // caller's range check then fails.
        while (s.IsPlaying && frames < 20 * Rate)
        {
            f.Mixer.Render(buffer);
            frames += block;
        }
        return frames;
    }

    [Theory]
    [InlineData(1.0f, 0.1f)]
    [InlineData(0.5f, 0.2f)]
    [InlineData(2.0f, 0.05f)]
    [InlineData(0.3f, 0.3333f)]
    public void Pitch_changes_how_long_a_clip_plays(float pitch, float seconds)
    {
        var f = new AudioFixture();
        var s = f.Source(AudioFixture.Sine(440, 0.1f));
        s.Pitch = pitch;
        s.Play();
        var frames = FramesUntilStopped(f, s);
        // The tolerance is a little over one block of 480 frames, which is 0.01 s. A clip of 0.1 s
        // at pitch 0.3 lasts 0.1 / 0.3 = 0.3333 s.
        Assert.InRange(frames / (float)Rate, seconds - 0.011f, seconds + 0.011f);
    }

    [Fact]
    public void Pitch_shifts_frequency_and_the_resampled_wave_stays_smooth()
    {
        var f = new AudioFixture();
        var s = f.Source(AudioFixture.Sine(1000, 1, 0.5f));
        s.Pitch = 0.37f;
        s.Play();
        var left = AudioFixture.Left(f.Render(Rate / 2));
        var crossings = 0;
        // A rise through zero happens once a cycle, so 1000 Hz at pitch 0.37 gives about 185 of
        // them in half a second.
        for (var i = 1; i < left.Length; i++) if (left[i - 1] < 0 && left[i] >= 0) crossings++;
        Assert.InRange(crossings, 183, 187); // 370 Hz for half a second
        // a 370 Hz sine of 0.5 moves at most 2π·370·0.5/48000 ≈ 0.0242 per sample (past the clip's own abrupt start)
        var jump = AudioFixture.MaxJump(left.AsSpan(8));
        Assert.True(jump < 0.025f, $"largest step {jump}");
    }

    [Fact]
    public void A_loop_wraps_and_keeps_playing()
    {
        var f = new AudioFixture();
        var s = f.Source(AudioFixture.Sine(100, 0.25f));
        s.Loop = true;
        s.Play();
        f.Render(Rate); // four turns
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0f, 0.001f);
        f.Render(Rate / 8);
        // Time is the position inside the clip, not the total time played: after 1.125 s in a clip
        // of 0.25 s it reads 0.125.
        Assert.Equal(0.125f, s.Time, 3);
    }

    [Fact]
    public void Switching_off_or_destroying_the_object_stops_it_and_switching_on_restarts_a_play_on_switch_on_source()
    {
        var f = new AudioFixture();
        var s = f.Scene.Create("speaker").AddComponent(new SoundSource { Clip = AudioFixture.Sine(440, 2), PlayOnSwitchOn = true, Loop = true });
        Assert.True(s.IsPlaying); // added to a loaded scene while on

        f.Render(4800);
        s.Owner.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.False(s.IsPlaying); // an object that is off plays nothing
        s.Owner.SetActive(true);
        Assert.True(s.IsPlaying);
        // The source had played 4800 frames before it was switched off, so zero here means a
        // restart and not a resumption.
        Assert.Equal(0f, s.Time);

        f.Scene.Destroy(s.Owner);
        f.Scene.Step(0.02f);
        Assert.False(s.IsPlaying);
        f.Render(4800);
        Assert.Equal(0, f.Mixer.ActiveSources);
    }

    [Fact]
    public void Stopping_fades_out_in_a_few_milliseconds_instead_of_cutting()
    {
        var f = new AudioFixture();
        // A constant signal has no steps of its own, so any step in the tail comes from the stop.
        // A plain cut would jump by 0.8, while steps under 0.01 need more than 80 frames to reach
        // zero.
        var s = f.Source(AudioFixture.Clip("dc", 1, _ => 0.8f));
        s.Play();
        f.Render(480);
        s.Stop();
        var tail = AudioFixture.Left(f.Render(480));
        Assert.True(AudioFixture.MaxJump(tail) < 0.01f, $"largest step {AudioFixture.MaxJump(tail)}");
        Assert.Equal(0f, tail[SoundSource.FadeFrames]);
        Assert.Equal(0, f.Mixer.ActiveSources);
    }

    [Fact]
    public void Playing_again_restarts_from_the_start()
    {
        var f = new AudioFixture();
        var s = f.Source(AudioFixture.Sine(440, 1));
        s.Play();
        f.Render(Rate / 2);
        s.Play();
        Assert.Equal(0f, s.Time);
        // A full second is left to play. Had the second Play gone on from the middle, only half a
        // second would remain.
        Assert.InRange(FramesUntilStopped(f, s) / (float)Rate, 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(10, 0.5f)]
    [InlineData(100, 0.25f)]
    [InlineData(300, 0.8f)]
    public void The_spectrum_of_a_sine_peaks_in_its_bin_at_its_amplitude(int bin, float amplitude)
    {
        var f = new AudioFixture();
        // Bins lie Rate / 1024 = 46.875 Hz apart, so bin 10 is 468.75 Hz. On the exact centre of a
        // bin the sine should show its full amplitude there.
        var hz = bin * (float)Rate / 1024;
        var s = f.Source(AudioFixture.Sine(hz, 1, amplitude));
        s.Play();
        f.Render(2048);
        var spectrum = new float[512];
        s.GetSpectrum(spectrum);
        var peak = Array.IndexOf(spectrum, spectrum.Max());
        Assert.Equal(bin, peak);
        Assert.Equal(amplitude, spectrum[peak], 2);
        Assert.True(spectrum[bin + 5] < amplitude * 0.001f, $"leak five bins away: {spectrum[bin + 5]}");
    }

    [Fact]
    public void The_spectrum_follows_what_is_heard_and_is_zero_when_stopped()
    {
        var f = new AudioFixture();
        var s = f.Source(AudioFixture.Sine(1000, 2), AudioMixer.Music);
        var spectrum = new float[512];
        s.Play();
        f.Render(2048);
        s.GetSpectrum(spectrum);
        var loud = spectrum.Max();

        // -6.0206 dB is a factor of one half. Rendering 2048 frames after each change fills the
        // spectrum with sound made at the new volume.
        f.Mixer.SetParameter("MusicVolume", -6.0206f);
        f.Render(2048);
        s.GetSpectrum(spectrum);
        Assert.Equal(loud / 2, spectrum.Max(), 2);

        f.Mixer.SetParameter("MusicVolume", -80);
        f.Render(2048);
        s.GetSpectrum(spectrum);
        // A volume of -80 counts as silence: the result is exactly zero, not a ten-thousandth of
        // the signal.
        Assert.Equal(0f, spectrum.Max());

        // The volume goes back up first, so that the zeros below come from the stop and not from a
        // muted group. Nothing is rendered in between, so the spectrum must clear at once.
        f.Mixer.SetParameter("MusicVolume", 0);
        f.Render(2048);
        s.Stop();
        s.GetSpectrum(spectrum);
        Assert.All(spectrum, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void A_layered_clip_plays_its_layers_in_sync_each_into_its_own_group()
    {
        var f = new AudioFixture();
        f.Mixer.AddGroup("Low", AudioMixer.Music);
        f.Mixer.AddGroup("High", AudioMixer.Music);
        var low = AudioFixture.Sine(200, 1);
        var high = AudioFixture.Sine(2000, 1);
        var both = new AudioClip("both", [new AudioLayer(low, "Low"), new AudioLayer(high, "High")]);
        Assert.Equal(low.Frames, both.Frames);

        var s = f.Source(both, AudioMixer.Music);
        s.Play();
        // Muted before the first render, the high layer never reaches the output, which can then
        // be compared with the low clip sample by sample.
        f.Mixer.SetParameter("HighVolume", -80);
        var heard = AudioFixture.Left(f.Render(4800));
        Assert.InRange(f.Mixer.GetLevel("Low"), 0.3f, 0.4f);
        Assert.Equal(0f, f.Mixer.GetLevel("High"));
        // what is left is exactly the low layer, so the layers share one position
        for (var i = 0; i < 4800; i += 97) Assert.Equal(low.Samples[2 * i], heard[i], 4);
    }

    [Fact]
    public void A_source_of_a_template_copy_starts_fresh()
    {
        var f = new AudioFixture();
        var template = new SceneObject("template");
        var source = template.AddComponent(new SoundSource { Clip = AudioFixture.Sine(440, 1), PlayOnSwitchOn = false });
        var copy = f.Scene.Copy(template).GetComponent<SoundSource>()!;
        copy.Play();
        f.Render(480);
        Assert.True(copy.IsPlaying);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, f.Mixer.ActiveSources);
    }

    [Fact]
    public void Unsafe_settings_are_clamped()
    {
        var s = new SoundSource { Pitch = float.NaN, Volume = -3, Pan = 7 };
        // Pitch falls back to 1 for NaN, which an ordinary clamp would let through; volume stops
        // at 0 and pan at 1.
        Assert.Equal((1f, 0f, 1f), (s.Pitch, s.Volume, s.Pan));
        s.Pitch = 100;
        Assert.Equal(16f, s.Pitch);
    }
}
