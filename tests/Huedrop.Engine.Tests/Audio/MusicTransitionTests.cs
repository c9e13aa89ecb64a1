/*
 * Plays loops of seeded noise through music sources and judges each change by the loudness of
 * successive 10 ms windows, where a gap, a dip or a doubled voice shows up as a figure in dB.
 * Tests that need a steady level first render past the opening fade. The last two tests leave
 * loops aside and check a gliding mixer parameter and a limit on the voices of one clip.
 */
namespace Huedrop.Engine.Tests.Audio;

/// <summary>How music moves from one loop to another: crossfades, a loop carried on, a loop handed over.</summary>
public class MusicTransitionTests
{
    const int Rate = AudioMixer.SampleRate;

    /// <summary>A loop of seeded noise: two with different seeds are as unlike as two tunes.</summary>
    static AudioClip Noise(string name, int seed, float seconds = 4, float amplitude = 0.3f)
    {
        var r = new Random(seed);
        var frames = (int)(seconds * Rate);
        var s = new float[2 * frames];
        for (var i = 0; i < s.Length; i++) s[i] = amplitude * (float)(r.NextDouble() * 2 - 1);
        return new AudioClip(name, s);
    }

    /// <summary>
    /// The crossfade function ignores its arguments, so each change of clip takes the same fade.
    /// </summary>
    static SoundSource Music(AudioFixture f, float fade) =>
        f.Scene.Create("music").AddComponent(new SoundSource
        {
            Group = AudioMixer.Music, Loop = true, Crossfade = (_, _) => fade, KeepSameLoop = true, TakeOverLoop = true,
        });

    /// <summary>Loudness of each 10 ms of the left channel, dB.</summary>
    static double[] Windows(float[] interleaved)
    {
        var left = AudioFixture.Left(interleaved);
        // 480 frames are 10 ms at 48 kHz; the integer division drops a last window that is not
        // full.
        var w = new double[left.Length / 480];
        for (var i = 0; i < w.Length; i++) w[i] = LoudnessMeter.Db(AudioFixture.Rms(left.AsSpan(480 * i, 480)));
        return w;
    }

    [Theory]
    [InlineData(0.3f, 0.5f)]
    [InlineData(1.0f, 0.3f)]
    public void A_crossfade_has_no_gap_and_never_sums_above_either_side(float seconds, float other)
    {
        var f = new AudioFixture();
        var music = Music(f, seconds);
        var a = Noise("a", 1);
        var b = Noise("b", 2, amplitude: other);
        music.Clip = a;
        music.Play();
        // Skips the fade-in and two windows more: for 0.3 s, the first 32 of about 80. What is
        // left is the steady level of the first loop.
        var before = Windows(f.Render((int)((seconds + 0.5f) * Rate), 800)).Skip((int)(seconds * 100) + 2).Average();
        music.Clip = b;
        music.Play();
        var during = Windows(f.Render((int)(seconds * Rate), 800));
        var after = Windows(f.Render(Rate / 2, 800)).Average();
        var loud = Math.Max(before, after);
        var quiet = Math.Min(before, after);
        Assert.True(during.Max() <= loud + 1, $"crossfade peaks at {during.Max():F1} dB, sides {before:F1} and {after:F1}");
        // Unlike loops add in power, so two at half gain give 0.25 + 0.25 = 0.5, a dip of 3 dB
        // before the noise's own wobble. The fade has to hold the power up better than that.
        Assert.True(during.Min() >= quiet - 3, $"crossfade dips to {during.Min():F1} dB, sides {before:F1} and {after:F1}");
    }

    [Fact]
    public void A_fade_in_is_heard_from_the_first_buffer()
    {
        var f = new AudioFixture();
        var music = Music(f, 1);
        music.Clip = Noise("a", 1);
        music.Play();
        var first = Windows(f.Render(Rate / 20, 800));
        // Full level is −15.2 dB for this noise; from the second 10 ms on it is heard, 50 ms in it is within 25 dB.
        Assert.True(first[1] > -60, $"{first[1]:F1} dB after 20 ms");
        // A gain rising in a straight line over 1 s would be near 0.045 in this window, 27 dB
        // down, and fail.
        Assert.True(first[^1] > -15.2 - 25, $"{first[^1]:F1} dB after 50 ms");
    }

    [Fact]
    public void Playing_the_loop_already_playing_carries_on()
    {
        var f = new AudioFixture();
        var music = Music(f, 0.5f);
        music.Clip = Noise("a", 1);
        music.Play();
        f.Render(Rate);
        music.Play();
        // A restart would have put the time back to 0.
        Assert.InRange(music.Time, 0.99f, 1.01f);
    }

    [Fact]
    public void A_loop_handed_to_another_source_carries_on_where_it_was()
    {
        var f = new AudioFixture();
        var clip = Noise("a", 1);
        var menu = Music(f, 0.5f);
        var level = Music(f, 0.5f);
        menu.Clip = clip;
        menu.Play();
        // 60 windows are 0.6 s, clear of the 0.5 s fade-in.
        var steady = Windows(f.Render(Rate, 800)).Skip(60).Average();
        // Nothing is rendered between this stop and the other source's Play, so the voice is still
        // there to be taken over at 1 s.
        menu.Stop();
        level.Clip = clip;
        level.Play();
        Assert.InRange(level.Time, 0.99f, 1.01f);
        var handed = Windows(f.Render(Rate / 2, 800));
        // No dip and no doubling: one voice went on.
        Assert.All(handed, w => Assert.InRange(w, steady - 1.5, steady + 1));
    }

    [Fact]
    public void A_stop_with_a_long_fade_keeps_sounding_until_it_is_done()
    {
        var f = new AudioFixture();
        var music = Music(f, 0.5f);
        music.Clip = Noise("a", 1);
        music.Play();
        f.Render(Rate);
        music.Stop(4);
        var fading = Windows(f.Render(4 * Rate, 800));
        Assert.True(fading.Take(300).All(w => w > -60), "silent before the fade ended");
        Assert.True(fading[^1] < -30, $"still at {fading[^1]:F1} dB at the end");
        // One block beyond the fade, in which the mixer can let the finished voice go.
        f.Render(800);
        Assert.Equal(0, f.Mixer.ActiveSources);
    }

    [Fact]
    public void A_mix_that_glides_takes_its_time_even_when_asked_for_at_once()
    {
        var m = new AudioMixer();
        m.SetGlide("PartVolume", 0.5f);
        var forward = m.CreateSnapshot("forward");
        forward.Values["PartVolume"] = -20;
        forward.TransitionTo(0);
        m.Advance(0.25f);
        // Half way in amplitude from 1 to 0.1 (−20 dB) is 0.55, or −5.2 dB. A jump would read −20
        // already.
        Assert.InRange(m.GetParameter("PartVolume"), -7, -5);
        m.Advance(0.25f);
        Assert.Equal(-20, m.GetParameter("PartVolume"));
    }

    [Fact]
    public void A_voice_limit_fades_out_the_oldest_of_a_pile_up()
    {
        var f = new AudioFixture();
        var boom = Noise("boom", 3, seconds: 1);
        f.Mixer.SetVoiceLimit(boom, 2);
        var sources = Enumerable.Range(0, 4).Select(i => f.Source(boom, name: "s" + i)).ToArray();
        foreach (var s in sources)
        {
            s.Play();
            // 10 ms between starts gives the voices an order of age: the third start pushes out s0
            // and the fourth s1.
            f.Render(480);
        }
        Assert.Equal([false, false, true, true], sources.Select(s => s.IsPlaying));
    }
}
