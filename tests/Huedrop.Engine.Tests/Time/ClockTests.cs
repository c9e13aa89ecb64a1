/*
 * Checks how a scene's clock turns raw frame times into game time and fixed physics steps.
 * NewScene loads a scene with one Recorder, and the tests drive it through scene.Step, then read
 * its PhysicsSteps count or the clock. Where earlier frames have already run, differences are
 * compared instead of totals. The time scale test needs only a bare GameClock.
 */
using Huedrop.Engine.Tests.Scene;

namespace Huedrop.Engine.Tests.Time;

public class ClockTests
{
    static (Engine.Scene scene, Recorder counter) NewScene()
    {
        var scene = Scenes.New();
        var counter = scene.Create("counter").AddComponent(new Recorder());
        scene.Load();
        return (scene, counter);
    }

    [Theory]
    [InlineData(60, 1f, 50)]
    [InlineData(30, 1f, 50)]
    [InlineData(144, 1f, 50)]
    [InlineData(60, 0.5f, 25)]
    [InlineData(60, 0f, 0)]
    public void Physics_steps_come_every_0_02_s_of_game_time_at_any_frame_rate(int fps, float timeScale, int perSecond)
    {
        var (scene, counter) = NewScene();
        scene.Clock.TimeScale = timeScale;
        var perFrame = new HashSet<int>();
        for (var i = 0; i < fps * 10; i++)
        {
            var before = counter.PhysicsSteps;
            scene.Step(1f / fps);
            perFrame.Add(counter.PhysicsSteps - before);
        }

        // The first frame only starts the behaviour, so it may miss one step.
        Assert.InRange(counter.PhysicsSteps, perSecond * 10 - 2, perSecond * 10);
        // At 30 fps a frame spans 0.0333 / 0.02 = 1.67 steps, so it may run at most 2; at time
        // scale 0 the bound is 0.
        Assert.True(perFrame.Max() <= (int)MathF.Ceiling(timeScale / fps / 0.02f), $"up to {perFrame.Max()} steps in one frame");
    }

    [Fact]
    public void A_half_second_hitch_plays_as_a_short_frame_with_a_capped_number_of_steps()
    {
        var (scene, counter) = NewScene();
        for (var i = 0; i < 60; i++) scene.Step(1 / 60f);
        var steps = counter.PhysicsSteps;
        var time = scene.Clock.Time;

        scene.Step(0.5f);

        // The 0.5 s frame adds only 0.1 s of game time, and 0.1 / 0.02 = 5 steps.
        Assert.Equal(5, counter.PhysicsSteps - steps);
        Assert.Equal(0.1f, scene.Clock.Time - time, 4);
        Assert.Equal(0.1f, scene.Clock.DeltaTime, 6);

        // A fast game (time scale 10) is capped at the step limit and drops the backlog instead of spiralling.
        scene.Clock.TimeScale = 10;
        steps = counter.PhysicsSteps;
        scene.Step(0.5f);
        scene.Step(1 / 60f);
        // At scale 10 the capped 0.1 s becomes 1 s, or 50 steps' worth, cut to the limit. The next
        // frame adds 10 / 60 = 0.167 s, which holds 8 whole steps; a kept backlog would give more.
        Assert.Equal(scene.Clock.MaxStepsPerFrame + 8, counter.PhysicsSteps - steps);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_broken_frame_time_counts_as_no_time(float dt)
    {
        var (scene, _) = NewScene();
        scene.Step(1 / 60f);
        var t = scene.Clock.Time;
        scene.Step(dt);
        Assert.True(float.IsFinite(scene.Clock.Time));
        Assert.InRange(scene.Clock.Time - t, 0f, scene.Clock.MaxUnscaledDelta);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(3f, 3f)]
    [InlineData(float.NaN, 1f)]
    public void A_negative_time_scale_reads_as_0(float set, float read)
    {
        var clock = new GameClock { TimeScale = set };
        Assert.Equal(read, clock.TimeScale);
    }

    [Fact]
    public void Game_time_stays_exact_over_a_long_session()
    {
        var (scene, _) = NewScene();
        const int frames = 60 * 60 * 60; // an hour at 60 fps
        for (var i = 0; i < frames; i++) scene.Step(1 / 60f);
        // Near 3600 neighbouring floats lie about 0.00024 apart, so 216,000 rounded additions of
        // 1/60 could drift past this tolerance.
        Assert.Equal(3600f, scene.Clock.Time, 0.05f);
        Assert.Equal(3600f, scene.Clock.UnscaledTime, 0.05f);
    }
}
