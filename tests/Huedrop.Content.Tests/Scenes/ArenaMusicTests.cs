using Huedrop.Content.Tests.Audio;
using Huedrop.Engine;

namespace Huedrop.Content.Tests.Scenes;

/// <summary>The arena's music through a match: handed on, never started again, never gone quiet.</summary>
[Collection(SoundCollection.Name)]
public class ArenaMusicTests(SoundFixture sounds)
{
    /// <summary>An arena with the real sounds and mixer; the level's music source, a mixing buffer, and a way to play on with the mixer rendering.</summary>
    (ArenaSceneFixture Run, SoundSource Level, float[] Buffer, Action<float> Play) Start()
    {
        var library = new ContentLibrary();
        foreach (var (name, clip) in sounds.Library.Clips) library.Clips[name] = clip;
        var run = new ArenaSceneFixture(seed: 3, library: library);
        SoundLibrary.AttachMixer(library, run.Scene.Mixer);
        var level = run.Scene.Roots.SelectMany(r => r.SelfAndDescendants()).First(o => o.Name == "LevelTimeline").GetComponent<SoundSource>()!;
        var buffer = new float[2 * 1600];
        void Play(float seconds)
        {
            for (var i = 0; i < seconds / ArenaSceneFixture.Dt; i++)
            {
                run.Step();
                run.Scene.Mixer.Render(buffer);
            }
        }
        return (run, level, buffer, Play);
    }

    [Fact]
    public void The_level_music_carries_on_from_the_line_up_and_drifts_under_the_ceremony_into_the_next_bed()
    {
        var (run, level, buffer, play) = Start();
        var ctl = run.Ctl;
        var arena = sounds.Clip(ClipNames.MusicArena);

        play(2);
        Assert.Same(arena, ctl._Music!.Clip);
        var lineUp = ctl._Music.Time;
        run.StartMatch(0);
        play(0.5f);
        Assert.True(level.IsPlaying);
        Assert.InRange(level.Time, lineUp, lineUp + 1.5f);

        // The level runs out; through the ceremony something of the music is always heard.
        var quietest = float.MaxValue;
        for (var t = 0f; t < 100 && !(ctl._Music.IsPlaying && ctl._ArenaLevel == 1 && ctl._Music.Clip == arena && run.StartButton.ActiveSelf); t += ArenaSceneFixture.Dt)
        {
            run.Step();
            run.Scene.Mixer.Render(buffer);
            if (ctl._ArenaShowScore) quietest = MathF.Min(quietest, run.Scene.Mixer.GetLevel(AudioMixer.Music));
        }
        Assert.True(quietest > 0.001f, $"the music fell to {quietest} under the ceremony");
        // The bed after the ceremony took the level's tune over where it had drifted to, and the next level takes it on again.
        var handed = ctl._Music.Time;
        Assert.True(handed > 1, $"the bed started again at {handed} s");
        run.PressStart();
        play(0.5f);
        Assert.True(level.IsPlaying);
        Assert.InRange(level.Time, handed, handed + 4f);
    }

    [Fact]
    public void A_pause_crosses_to_the_pause_music_and_the_level_comes_back_where_it_was_fading_in()
    {
        var (run, level, buffer, play) = Start();
        var ctl = run.Ctl;
        run.StartMatch(0);
        play(5);
        var paused = level.Time;
        run.Press(run.PauseButton);
        play(1);
        Assert.False(level.IsPlaying);
        Assert.Same(sounds.Clip(ClipNames.MusicArenaPause), ctl._Music!.Clip);
        Assert.True(ctl._Music.IsPlaying);

        run.PressStart();
        run.Scene.Mixer.Render(buffer);
        var first = run.Scene.Mixer.GetLevel(MixNames.ArenaBaseGroup);
        play(1);
        var settled = run.Scene.Mixer.GetLevel(MixNames.ArenaBaseGroup);
        Assert.True(level.IsPlaying);
        Assert.InRange(level.Time, paused, paused + 4);
        Assert.True(first < settled, $"the level's music came back at {first}, settled at {settled}: no fade-in");
        Assert.False(ctl._Music.IsPlaying, "the pause music went on under the level");
    }
}
