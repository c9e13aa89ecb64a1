/*
 * Checks the Timeline component: activations that switch objects on within a span, calls, tweens
 * and sound clips at set times, and what happens on pause, stop, seek and at the end. The tests
 * add their tracks, load the scene, call Play and step a fixed number of frames. The first step
 * after Play evaluates the position as it stands, without advancing, so step n lies at (n - 1) ×
 * 0.125 s. Callbacks add to lists, so the comparisons catch wrong order and repeated firing alike.
 */
using Huedrop.Engine.Tests.Scene;

namespace Huedrop.Engine.Tests.Animation;

public class TimelineTests
{
    // A power of two, so positions add up exactly.
    const float Dt = 0.125f;
    readonly MomentLog _log = new();

    // Frames of Dt are longer than the clock's hitch cap.
    static Engine.Scene NewScene(ErrorLog? log = null)
    {
        var scene = Scenes.New(log);
        // The cap applies before time scaling. A frame of 0.125 s passes whole, and with a scale
        // of 10 it still moves a timeline by 1.25 s.
        scene.Clock.MaxUnscaledDelta = 1;
        return scene;
    }

    /// <summary>
    /// Returns with the scene not yet loaded, so tracks can be added before anything runs.
    /// </summary>
    static (Engine.Scene scene, Timeline timeline) NewTimeline(float duration, TimelineEnd end = TimelineEnd.None)
    {
        var scene = NewScene();
        var timeline = scene.Create("director").AddComponent(new Timeline { Duration = duration, End = end });
        return (scene, timeline);
    }

    /// <summary>Like a command object: acts when switched on, then switches itself off.</summary>
    Recorder Command(Engine.Scene scene, string name, List<double> firedAt, Timeline timeline)
    {
        // Starts switched off, so the first switch-on it sees is the one made by the timeline.
        var r = scene.Add(_log, name, on: false);
        // Notes the timeline's position at the moment of the switch, then turns its own object
        // off, so another switch-on would add a second entry.
        r.AtSwitchOn = x => { firedAt.Add(timeline.Time); x.Owner.SetActive(false); };
        return r;
    }

    [Theory]
    [InlineData(0.5f, 0.75f, 0.5)]
    [InlineData(0.75f, 1f, 0.75)]
    [InlineData(1f, 1f, 1.0)]
    [InlineData(0f, 0f, 0.0)]
    public void A_command_object_is_switched_on_once_at_its_span_start_even_at_the_very_end(float start, float end, double expectedAt)
    {
        var (scene, timeline) = NewTimeline(1);
        var firedAt = new List<double>();
        var cmd = Command(scene, "cmd", firedAt, timeline);
        timeline.AddActivation(cmd.Owner, start, end);
        scene.Load();
        timeline.Play();

        // The end is reached on step 9. The other three steps would show a command fired again
        // after the end.
        for (var i = 0; i < 12; i++) scene.Step(Dt);

        Assert.Equal([expectedAt], firedAt);
        Assert.False(cmd.Owner.ActiveSelf);
        Assert.False(timeline.IsPlaying);
        // A timeline with no end mode goes back to 0 when it finishes, yet the command at 1
        // recorded 1, so the end is evaluated before the rewind.
        Assert.Equal(0, timeline.Time);
    }

    [Fact]
    public void A_target_is_on_inside_its_span_and_off_outside_and_stays_as_it_was_at_the_end()
    {
        var (scene, timeline) = NewTimeline(1);
        var mid = scene.Create("mid");
        var last = scene.Create("last");
        last.SetActive(false);
        // The start of a span belongs to it and the end does not: "mid" is on at 0.25 and 0.375
        // and off at 0.5.
        timeline.AddActivation(mid, 0.25f, 0.5f);
        // This span ends together with the timeline, which stops without switching the target off,
        // so "last" stays on after the position is back at 0.
        timeline.AddActivation(last, 0.75f, 1f);
        scene.Load();
        timeline.Play();

        var seen = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            scene.Step(Dt);
            seen.Add($"{timeline.Time}:{(mid.ActiveSelf ? 1 : 0)}{(last.ActiveSelf ? 1 : 0)}");
        }

        // The first frame evaluates at 0, where "mid" (on at the start) is outside its span.
        Assert.Equal(["0:00", "0.125:00", "0.25:10", "0.375:10", "0.5:00", "0.625:00", "0.75:01", "0.875:01", "0:01", "0:01"], seen);
    }

    [Fact]
    public void The_timeline_switches_a_target_only_when_its_span_changes()
    {
        // A command object that switches itself off must not be switched on again every frame of its span.
        var (scene, timeline) = NewTimeline(2);
        var firedAt = new List<double>();
        var cmd = Command(scene, "cmd", firedAt, timeline);
        // The span covers 8 frames, and the object is off again from the first of them. Comparing
        // the object's state with the span on each frame would fire it 8 times.
        timeline.AddActivation(cmd.Owner, 0.5f, 1.5f);
        scene.Load();
        timeline.Play();

        for (var i = 0; i < 20; i++) scene.Step(Dt);

        Assert.Equal([0.5], firedAt);
    }

    [Fact]
    public void A_long_frame_fires_everything_it_passes_once_and_in_time_order()
    {
        var (scene, timeline) = NewTimeline(4, TimelineEnd.Hold);
        var order = new List<string>();
        var firedAt = new List<double>();
        var cmd = Command(scene, "cmd", firedAt, timeline);
        // Added to the handler from Command, which runs first and has already switched the object
        // off by the time this one notes the event.
        cmd.AtSwitchOn += _ => order.Add("span");
        timeline.AddCall(0.35f, () => order.Add("call b"));
        // The whole span lies between two frames, and its object must still be switched on once.
        // The tracks are added out of order on purpose, so the result can come only from sorting
        // by time.
        timeline.AddActivation(cmd.Owner, 0.3f, 0.32f);
        timeline.AddCall(0.2f, () => order.Add("call a"));
        timeline.AddTween(0.1f, 0.4f, v => order.Add($"tween {v}"));
        scene.Load();
        timeline.Play();
        scene.Step(Dt);
        Assert.Empty(order);

        // Ten times faster: the next frame moves the position from 0 to 1.25 s.
        scene.Clock.TimeScale = 10;
        // Passes 0.2, 0.3, 0.35 and 0.4 in one frame. The tween is skipped over as a whole and
        // reports just its final 1, at the time its span ends.
        scene.Step(Dt);
        scene.Clock.TimeScale = 1;
        for (var i = 0; i < 5; i++) scene.Step(Dt);

        Assert.Equal(["call a", "span", "call b", "tween 1"], order);
        Assert.False(cmd.Owner.ActiveSelf);
    }

    [Fact]
    public void A_tween_gets_eased_values_inside_its_span_and_exactly_one_at_its_end()
    {
        var (scene, timeline) = NewTimeline(1);
        var values = new List<float>();
        timeline.AddTween(0.25f, 0.75f, values.Add, Ease.InQuad);
        scene.Load();
        timeline.Play();

        for (var i = 0; i < 10; i++) scene.Step(Dt);

        // The square of the progress at each quarter of the span: 0.25² = 0.0625, 0.5² = 0.25,
        // 0.75² = 0.5625. After the final 1 the tween is not called again.
        Assert.Equal([0f, 0.0625f, 0.25f, 0.5625f, 1f], values);
    }

    [Fact]
    public void A_paused_timeline_resumes_where_it_stopped()
    {
        var (scene, timeline) = NewTimeline(10);
        var calls = new List<double>();
        timeline.AddCall(0.5f, () => calls.Add(timeline.Time));
        scene.Load();
        timeline.Play();
        for (var i = 0; i < 4; i++) scene.Step(Dt);
        Assert.Equal(0.375, timeline.Time);

        timeline.Pause();
        for (var i = 0; i < 8; i++) scene.Step(Dt);
        Assert.Equal(0.375, timeline.Time);
        Assert.False(timeline.IsPlaying);

        timeline.Play();
        // Like the first step after any start, this one evaluates the position where it stopped
        // and does not advance, so 0.375 is seen again.
        scene.Step(Dt);
        Assert.Equal(0.375, timeline.Time);
        scene.Step(Dt);
        Assert.Equal(0.5, timeline.Time);
        Assert.Equal([0.5], calls);
    }

    [Fact]
    public void Play_on_a_playing_timeline_keeps_it_playing_at_its_position()
    {
        // The arena's pause button asks its timeline to play every frame while a level runs.
        var (scene, timeline) = NewTimeline(10);
        var asker = scene.Add(_log, "asker");
        // A start costs one frame without movement. If Play on a running timeline counted as a new
        // start, the position would never leave 0.
        asker.AtFrame = _ => timeline.Play();
        scene.Load();

        var positions = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            scene.Step(Dt);
            positions.Add(timeline.Time);
        }

        Assert.Equal([0, 0.125, 0.25, 0.375, 0.5], positions);
    }

    [Theory]
    [InlineData(TimelineEnd.None, 1, false, 0.0)]
    [InlineData(TimelineEnd.Hold, 1, true, 0.5)]
    [InlineData(TimelineEnd.Loop, 3, true, 0.125)]
    public void The_end_mode_decides_what_happens_at_the_end(TimelineEnd end, int expectedCalls, bool stillPlaying, double expectedTime)
    {
        var (scene, timeline) = NewTimeline(0.5f, end);
        var calls = 0;
        var ends = 0;
        timeline.AddCall(0.25f, () => calls++);
        // A call exactly at the end must fire on each lap, and just once under Hold, although the
        // position then rests on it.
        timeline.AddCall(0.5f, () => ends++);
        scene.Load();
        timeline.Play();

        // 1.5 s of play past the first frame, which evaluates at 0.
        for (var i = 0; i < 14; i++) scene.Step(Dt);

        Assert.Equal(expectedCalls, calls);
        Assert.Equal(expectedCalls, ends);
        Assert.Equal(stillPlaying, timeline.IsPlaying);
        Assert.Equal(expectedTime, timeline.Time);
    }

    [Fact]
    public void A_looping_timeline_switches_its_end_target_on_each_lap()
    {
        var (scene, timeline) = NewTimeline(0.5f, TimelineEnd.Loop);
        var firedAt = new List<double>();
        var cmd = Command(scene, "cmd", firedAt, timeline);
        // A span without length at the very end is the hard case for a loop: it must fire before
        // the position wraps, and so it records 0.5 and not 0.
        timeline.AddActivation(cmd.Owner, 0.5f, 0.5f);
        scene.Load();
        timeline.Play();

        for (var i = 0; i < 14; i++) scene.Step(Dt);

        Assert.Equal([0.5, 0.5, 0.5], firedAt);
    }

    [Fact]
    public void Setting_the_time_jumps_without_firing_what_lies_before_and_fires_what_is_exactly_there()
    {
        // The arena's level end enters its timeline at the 10 s mark after the last level.
        var (scene, timeline) = NewTimeline(12);
        var calls = new List<float>();
        foreach (var at in new[] { 2f, 9.5f, 10f, 11f }) timeline.AddCall(at, () => calls.Add(at));
        scene.Load();

        // Set before Play, so the first step evaluates exactly at 10 and fires the call there,
        // while those at 2 and 9.5 are passed over.
        timeline.Time = 10;
        timeline.Play();
        // Eight steps reach 10.875, just short of the call at 11; the ninth step below fires it.
        for (var i = 0; i < 8; i++) scene.Step(Dt);
        Assert.Equal([10f], calls);
        scene.Step(Dt);
        Assert.Equal([10f, 11f], calls);

        // Set back while playing, the calls after the new position fire again.
        timeline.Time = 9;
        // Nine steps take the position past 9.5 and 10 but not as far as 11, so those two calls
        // fire a second time and the third does not.
        for (var i = 0; i < 9; i++) scene.Step(Dt);
        Assert.Equal([10f, 11f, 9.5f, 10f], calls);
    }

    [Fact]
    public void Stop_rewinds_and_leaves_targets_as_they_are_and_a_stop_from_a_callback_ends_the_frame()
    {
        var (scene, timeline) = NewTimeline(2);
        var target = scene.Create("target");
        var calls = new List<string>();
        timeline.AddActivation(target, 0, 1);
        // The next call has the same time and would run in this very frame, so its absence shows
        // that Stop takes effect within the frame and not after it.
        timeline.AddCall(0.5f, () => { calls.Add("stop"); timeline.Stop(); });
        timeline.AddCall(0.5f, () => calls.Add("after"));
        scene.Load();
        timeline.Play();

        for (var i = 0; i < 8; i++) scene.Step(Dt);

        Assert.Equal(["stop"], calls);
        Assert.False(timeline.IsPlaying);
        Assert.Equal(0, timeline.Time);
        // Stopped at 0.5, inside the span of the target, which therefore stays on: stopping
        // neither ends a span nor restores the earlier state.
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void Play_on_switch_on_starts_from_zero_each_time_the_object_is_switched_on()
    {
        var scene = NewScene();
        var group = scene.Create("group");
        var timeline = group.AddComponent(new Timeline { Duration = 5, PlayOnSwitchOn = true });
        scene.Load();
        Assert.True(timeline.IsPlaying);

        for (var i = 0; i < 5; i++) scene.Step(Dt);
        Assert.Equal(0.5, timeline.Time);

        group.SetActive(false);
        // The position neither moves nor resets while the object is off. It goes back to 0 only
        // when the object is switched on again.
        scene.Step(Dt);
        Assert.Equal(0.5, timeline.Time);

        group.SetActive(true);
        scene.Step(Dt);
        Assert.Equal(0, timeline.Time);
        Assert.True(timeline.IsPlaying);
    }

    [Fact]
    public void A_clip_track_sets_the_sources_clip_and_plays_it()
    {
        var (scene, timeline) = NewTimeline(1);
        var source = scene.Create("speaker").AddComponent(new SoundSource());
        var clip = new AudioClip("hit", new float[96]);
        timeline.AddClip(source, clip, 0.25f);
        scene.Load();
        timeline.Play();

        scene.Step(Dt);
        // These two steps lie at 0 and 0.125, before the clip is due. The third reaches 0.25,
        // where the clip is set and started.
        scene.Step(Dt);
        Assert.Null(source.Clip);
        scene.Step(Dt);
        Assert.Same(clip, source.Clip);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_throwing_call_is_logged_and_the_timeline_goes_on()
    {
        var log = new ErrorLog { Output = null };
        var scene = NewScene(log);
        var timeline = scene.Create("director").AddComponent(new Timeline { Duration = 1 });
        var later = false;
        timeline.AddCall(0.25f, () => throw new InvalidOperationException("boom"));
        timeline.AddCall(0.5f, () => later = true);
        scene.Load();
        timeline.Play();

        for (var i = 0; i < 6; i++) scene.Step(Dt);

        Assert.True(later);
        // Exactly one exception means that the failed call counts as fired and is not tried again
        // on the frames after 0.25.
        Assert.Equal(1, log.Exceptions);
    }

    [Fact]
    public void A_copied_timeline_switches_the_copys_own_objects()
    {
        var template = new SceneObject("template");
        var part = new SceneObject("part");
        template.AddChild(part);
        part.SetActive(false);
        var t = template.AddComponent(new Timeline { Duration = 1, PlayOnSwitchOn = true });
        // The track refers to the template's own child. In the copy it must point to the copied
        // child, or the step below would switch on the template's part and leave the copy's off.
        t.AddActivation(part, 0, 1);

        var scene = NewScene();
        scene.Load();
        var copy = scene.Copy(template);
        scene.Step(Dt);

        Assert.True(copy.GetChild(0)!.ActiveSelf);
        Assert.False(part.ActiveSelf);
    }
}
