/*
 * Checks how snapshots and ducking shape what the mixer plays. Snapshots are applied with
 * TransitionTo and take effect only as time moves on, through scene.Step or mixer.Advance, so each
 * test lets the change run out before it reads a parameter or a level. The switch tests show that
 * music and sound fade independently. The arena tests play the real loop and measure how far an
 * effect ducks it and how far each mix moves the players' parts.
 */
using Huedrop.Engine;

namespace Huedrop.Content.Tests.Audio;

[Collection(SoundCollection.Name)]
public class MixTests(SoundFixture sounds)
{
    static readonly string MusicVolume = AudioMixer.VolumeParameter(AudioMixer.Music);
    static readonly string SfxVolume = AudioMixer.VolumeParameter(AudioMixer.Sfx);

    [Theory]
    [InlineData(MixNames.MusicFadeOut, "MusicVolume", -80f)]
    [InlineData(MixNames.MusicFadeIn, "MusicVolume", 0f)]
    [InlineData(MixNames.StartMusicOff, "MusicVolume", -80f)]
    [InlineData(MixNames.SoundFadeOut, "SfxVolume", -80f)]
    [InlineData(MixNames.SoundFadeIn, "SfxVolume", 0f)]
    [InlineData(MixNames.StartSoundOff, "SfxVolume", -80f)]
    public void The_switch_snapshots_name_only_their_own_channel(string name, string parameter, float db)
    {
        var snapshot = sounds.Library.Snapshots[name];
        // The whole list is compared, so a second entry fails too: a snapshot that also named the
        // other channel would move it along with its own.
        Assert.Equal([KeyValuePair.Create(parameter, db)], snapshot.Values);
    }

    [Fact]
    public void Music_off_then_sound_off_leaves_the_music_off_and_back_on_again_each_alone()
    {
        var (scene, _) = SoundFixture.Player();
        var m = scene.Mixer;
        var s = sounds.Library.Snapshots;
        // 300 steps of 1/50 s make 6 s, so the 5-second fade has ended before the sound fade
        // starts.
        m.TransitionTo(s[MixNames.MusicFadeOut], 5);
        for (var i = 0; i < 300; i++) scene.Step(1 / 50f); // 6 s
        m.TransitionTo(s[MixNames.SoundFadeOut], 5);
        for (var i = 0; i < 300; i++) scene.Step(1 / 50f);
        // The music still at −80 dB shows that the second transition left the first one's result
        // alone.
        Assert.Equal((-80f, -80f), (m.GetParameter(MusicVolume), m.GetParameter(SfxVolume)));

        m.TransitionTo(s[MixNames.SoundFadeIn], 3);
        // 4 s of steps for a 3-second fade; only the effects come back.
        for (var i = 0; i < 200; i++) scene.Step(1 / 50f);
        Assert.Equal((-80f, 0f), (m.GetParameter(MusicVolume), m.GetParameter(SfxVolume)));
    }

    public static TheoryData<string> Effects => [.. ClipNames.Effects];

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_lone_effect_over_the_arena_bed_never_dips_itself_and_moves_the_bed_only_a_little(string name)
    {
        var (scene, bed) = SoundFixture.Player();
        var mixer = scene.Mixer;
        bed.Clip = sounds.Clip(ClipNames.MusicArena);
        bed.Loop = true;
        bed.Play();
        // The effect plays in its own group beside the bed, so the mixer can duck the one for the
        // other as it does in play.
        var fx = scene.Create("fx").AddComponent(new SoundSource { Group = AudioMixer.Sfx, Clip = sounds.Clip(name) });
        var buffer = new float[2 * 800];
        // Its loudest stretch lands on each quarter of the loop in turn, over the bed's crests and troughs.
        for (var quarter = 0; quarter < 4; quarter++)
        {
            // Starts at 0, 8, 16 and 24 s, the quarters of the 32-second player parts.
            bed.Time = quarter * 8f;
            fx.Play();
            // At 48 kHz a buffer of 800 frames is 1/60 s, so 60 of them make a second. Each round
            // covers the effect and half a second after it, but no more than 4 s: a 0.7 s effect
            // takes 72 buffers.
            for (var i = 0; i < 60 * Math.Min(4, fx.Clip!.Length + 0.5f); i++) mixer.Render(buffer);
        }
        // Read once after all four rounds, so the limits apply to the deepest duck and dip of the
        // whole run.
        var (duck, dip) = mixer.MaxDuckDb(AudioMixer.Music);
        // Only a pile-up dips the effects; a lone one gives the bed a small nudge, so its lift stays as levelled.
        Assert.True(dip == 0 && duck <= 3, $"{name}: bed ducked {duck:F2} dB, effect dipped {dip:F2} dB");
    }

    [Fact]
    public void The_five_arena_mixes_bring_the_chosen_players_part_forward()
    {
        var (scene, source) = SoundFixture.Player();
        var mixer = scene.Mixer;
        source.Clip = sounds.Clip(ClipNames.MusicArena);
        source.Loop = true;
        source.Play();
        var buffer = new float[2 * 4800];

        // Energy of each player's part as heard, under each of the five mixes in the controller's order.
        var energy = new double[5, 4];
        for (var k = 0; k < 5; k++)
        {
            // Mix 0 is the neutral one and mix p + 1 brings player p forward. The transition takes
            // no time of its own, and the glide is then run out so that the gains have arrived
            // before anything is measured.
            mixer.TransitionTo(sounds.Library.Snapshots[MixNames.PlayersMusicOn[k]], 0);
            mixer.Advance(MixNames.PlayerMixGlide);
            for (var at = 0; at < 8; at++)
            {
                // Eight places from 0.3 s to 28.3 s spread the reading over a whole 32-second
                // part, so a rest in one place does not decide the result.
                source.Time = at * 4f + 0.3f;
                mixer.Render(buffer); // lets the gain ramp settle
                mixer.Render(buffer);
                // Levels are squared before they are summed, so the ratios below are of energy and
                // use 10 * log10: twice the level is four times the energy, about 6 dB.
                for (var p = 0; p < 4; p++) energy[k, p] += Math.Pow(mixer.GetLevel(MixNames.ArenaPlayerGroup(p)), 2);
            }
        }
        string Table() => string.Join(" | ", Enumerable.Range(0, 5).Select(k => string.Join(" ", Enumerable.Range(0, 4).Select(p => $"{10 * Math.Log10(energy[k, p]):F1}"))));

        for (var p = 0; p < 4; p++)
        {
            // Checked first because this energy is the divisor in both ratios below.
            Assert.True(energy[0, p] > 0, $"player {p} silent in the neutral mix: {Table()}");
            // forward: +6 dB over the neutral mix; pushed back: −14 dB
            var forward = 10 * Math.Log10(energy[p + 1, p] / energy[0, p]);
            Assert.True(forward is > 5 and < 7, $"player {p} forward: {forward:F1} dB; {Table()}");
            for (var other = 0; other < 4; other++)
            {
                if (other == p) continue;
                // Each part is compared with itself in the neutral mix, so differences in loudness
                // between the players' lines cancel out.
                var back = 10 * Math.Log10(energy[p + 1, other] / energy[0, other]);
                Assert.True(back is > -15 and < -13, $"player {other} behind player {p}: {back:F1} dB; {Table()}");
            }
        }
    }
}
