/*
 * Exercises sequences, iterators that yield waits and are started with Run on a component, as the
 * scene resumes them frame by frame. Each test builds and loads a scene with one Recorder as host,
 * starts a sequence, then calls Step with a fixed frame time of 1/60 s. Results come back through
 * captured locals, the Running flag of the handle that Run returns, and the scene's own sequence
 * count. Waits in seconds are measured in scaled game time, frame waits in frames, and the two
 * must not be mixed up when changing a loop count here.
 */
using Huedrop.Engine.Tests.Scene;

namespace Huedrop.Engine.Tests.Time;

public class SequenceTests
{
    const float Dt = 1 / 60f;

    /// <summary>
    /// The step taken here completes frame 1, so the first step a test makes itself is frame 2.
    /// </summary>
    static (Engine.Scene scene, Recorder host) NewScene()
    {
        var scene = Scenes.New();
        var host = scene.Create("host").AddComponent(new Recorder());
        scene.Load();
        scene.Step(Dt);
        return (scene, host);
    }

    /// <summary>
    /// Notes the unscaled clock on waking, because the wait itself runs on scaled time and the
    /// tests compare the two.
    /// </summary>
    static IEnumerator<Wait?> WaitThen(float seconds, List<float> wokeAt, GameClock clock)
    {
        yield return Wait.Seconds(seconds);
        wokeAt.Add(clock.UnscaledTime);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 4f)]
    [InlineData(2f, 1f)]
    public void A_2_s_wait_takes_2_s_of_game_time_whatever_the_time_scale(float timeScale, float realSeconds)
    {
        var (scene, host) = NewScene();
        scene.Clock.TimeScale = timeScale;
        var start = scene.Clock.UnscaledTime;
        var woke = new List<float>();
        host.Run(WaitThen(2f, woke, scene.Clock));

        // Capped at 600 frames, 10 s, well over the longest case of 4 s, so a wait that never ends
        // fails the assertion below instead of hanging.
        for (var i = 0; i < 600 && woke.Count == 0; i++) scene.Step(Dt);

        var took = Assert.Single(woke) - start;
        // A sequence can wake only on a frame, so one frame of error is allowed, plus 1% of a
        // frame for float rounding.
        Assert.True(Math.Abs(took - realSeconds) <= Dt * 1.01f, $"woke after {took} s of real time, expected {realSeconds} s");
    }

    [Fact]
    public void At_time_scale_0_a_wait_never_ends_and_resumes_when_time_runs_again()
    {
        var (scene, host) = NewScene();
        scene.Clock.TimeScale = 0;
        var woke = new List<float>();
        var s = host.Run(WaitThen(2f, woke, scene.Clock));
        var frameWaits = 0;
        // The count rises only after a wait has ended, so Run itself adds nothing and 3600 steps
        // give exactly 3600.
        IEnumerator<Wait?> EveryFrame() { while (true) { yield return Wait.Frame; frameWaits++; } }
        host.Run(EveryFrame());

        for (var i = 0; i < 3600; i++) scene.Step(Dt);
        Assert.Empty(woke);
        Assert.Equal(3600, frameWaits); // frame waits count frames, not game time
        Assert.True(s.Running);

        scene.Clock.TimeScale = 1;
        // Two seconds are 120 frames; the extra one absorbs rounding in the summed frame times.
        for (var i = 0; i < 121; i++) scene.Step(Dt);
        Assert.Single(woke);
        Assert.False(s.Running);
    }

    [Fact]
    public void A_sequence_runs_to_its_first_wait_at_once_and_a_frame_wait_lasts_one_frame()
    {
        var (scene, host) = NewScene();
        var seen = new List<long>();
        IEnumerator<Wait?> Steps()
        {
            seen.Add(scene.Clock.FrameCount);
            yield return null;
            seen.Add(scene.Clock.FrameCount);
            yield return Wait.Frame;
            seen.Add(scene.Clock.FrameCount);
        }

        // Started from a frame moment, before the sequences of that frame run.
        host.AtFrame = _ => { if (seen.Count == 0) host.Run(Steps()); };
        for (var i = 0; i < 5; i++) scene.Step(Dt);

        // Run adds the 2 before it returns. The null wait and Wait.Frame then cost one frame each,
        // and the sequence pass of frame 2 must not resume what was started earlier in that frame.
        Assert.Equal([2L, 3L, 4L], seen);
    }

    public static TheoryData<string> Enders => ["destroyed", "switched off", "stopped"];

    [Theory]
    [MemberData(nameof(Enders))]
    public void A_sequence_ends_when_its_object_is_destroyed_or_switched_off_or_it_is_stopped(string how)
    {
        var (scene, host) = NewScene();
        var ticks = 0;
        IEnumerator<Wait?> Forever()
        {
            while (true) { ticks++; yield return Wait.Seconds(0.1f); }
        }
        var s = host.Run(Forever());
        for (var i = 0; i < 30; i++) scene.Step(Dt);
        Assert.True(ticks > 1, $"ticked {ticks} times");

        switch (how)
        {
            case "destroyed": scene.Destroy(host.Owner); break;
            case "switched off": host.Owner.SetActive(false); break;
            default: scene.Sequences.Stop(s); break;
        }
        // This step lets the ending take effect before the tick count is taken as the reference.
        scene.Step(Dt);
        var after = ticks;
        // Switching the object back on must not revive a sequence that ended when it went off.
        if (how == "switched off") host.Owner.SetActive(true);
        for (var i = 0; i < 60; i++) scene.Step(Dt);

        Assert.Equal(after, ticks);
        Assert.False(s.Running);
        Assert.Equal(0, scene.Sequences.Count);
    }

    [Fact]
    public void An_exception_inside_a_sequence_ends_it_with_one_log_line()
    {
        var errors = new ErrorLog { Output = null };
        var scene = Scenes.New(errors);
        var host = scene.Create("host").AddComponent(new Recorder());
        scene.Load();
        IEnumerator<Wait?> Bad()
        {
            yield return Wait.Frame;
            throw new InvalidOperationException("broken");
        }
        var s = host.Run(Bad());
        for (var i = 0; i < 5; i++) scene.Step(Dt);

        Assert.False(s.Running);
        // Four more frames follow the throw, so a sequence that was resumed again would show up as
        // a second entry.
        Assert.Contains("broken", Assert.Single(errors.Entries), StringComparison.Ordinal);
    }

    [Fact]
    public void A_wait_of_no_real_length_is_one_frame()
    {
        var (scene, host) = NewScene();
        var count = 0;
        IEnumerator<Wait?> Steps()
        {
            yield return Wait.Seconds(float.NaN);
            count++;
            yield return Wait.Seconds(-3);
            count++;
        }
        host.Run(Steps());
        scene.Step(Dt);
        scene.Step(Dt);
        // Run stops at the NaN wait, the first step ends it and reaches the wait of -3, and the
        // second step ends that one.
        Assert.Equal(2, count);
    }
}
