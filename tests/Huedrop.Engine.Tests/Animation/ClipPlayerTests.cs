/*
 * Checks ClipPlayer, which plays a named clip forward or backward according to the sign of its
 * speed. NewButton attaches a player whose single clip writes each sampled time to a list, so the
 * tests compare the exact run of poses. The time of a clip is kept between plays, which is what
 * lets a play continue from where the last one left off.
 */
using Huedrop.Engine.Tests.Scene;

namespace Huedrop.Engine.Tests.Animation;

public class ClipPlayerTests
{
    const float Dt = 0.0625f;

    static (Engine.Scene scene, ClipPlayer player, List<float> samples) NewButton(bool loop = false)
    {
        var scene = Scenes.New();
        var player = scene.Create("button").AddComponent(new ClipPlayer());
        var samples = new List<float>();
        player.AddClip(new AnimationClip("ButtonDown", 0.25f, samples.Add), loop);
        return (scene, player, samples);
    }

    [Fact]
    public void Pressed_forward_then_raised_backward_from_where_it_is()
    {
        var (scene, player, samples) = NewButton();
        scene.Load();

        // Raised on switch-on: backward from 0 stops at once, posed at 0.
        player.SetSpeed("ButtonDown", -1);
        Assert.True(player.Play("ButtonDown"));
        scene.Step(Dt);
        Assert.False(player.IsPlaying);

        player.SetSpeed("ButtonDown", 1);
        player.Play("ButtonDown");
        // The clip is over after four steps and gives no samples in the other two; its time stays
        // at 0.25.
        for (var i = 0; i < 6; i++) scene.Step(Dt);
        Assert.False(player.IsPlayingClip("ButtonDown"));
        Assert.Equal(0.25f, player.GetTime("ButtonDown"));

        player.SetSpeed("ButtonDown", -1);
        player.Play("ButtonDown");
        scene.Step(Dt);
        scene.Step(Dt);
        Assert.True(player.IsPlayingClip("ButtonDown"));

        // Pressed again half way up: it goes down from there.
        player.SetSpeed("ButtonDown", 1);
        // Play does not rewind: from 0.125 the next samples are 0.1875 and 0.25, where it stops.
        player.Play("ButtonDown");
        for (var i = 0; i < 4; i++) scene.Step(Dt);

        Assert.Equal([0f, 0.0625f, 0.125f, 0.1875f, 0.25f, 0.1875f, 0.125f, 0.1875f, 0.25f], samples);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_both_ways()
    {
        var (scene, player, samples) = NewButton(loop: true);
        scene.Load();
        player.Play("ButtonDown");
        for (var i = 0; i < 5; i++) scene.Step(Dt);
        player.SetSpeed("ButtonDown", -1);
        for (var i = 0; i < 2; i++) scene.Step(Dt);

        // Reaching the end wraps, so 0.25 is sampled as 0. Backward from 0.0625 it samples 0
        // first, and the next step wraps -0.0625 to 0.1875.
        Assert.Equal([0.0625f, 0.125f, 0.1875f, 0f, 0.0625f, 0f, 0.1875f], samples);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void An_unknown_clip_is_refused_and_leaves_the_playing_one_alone()
    {
        var (scene, player, _) = NewButton();
        scene.Load();
        player.Play("ButtonDown");

        Assert.False(player.Play("ButtonUp"));
        Assert.True(player.IsPlayingClip("ButtonDown"));
        // Asking for the speed of an unknown clip gives 0 and does not throw.
        Assert.Equal(0, player.GetSpeed("ButtonUp"));

        player.Stop();
        Assert.False(player.IsPlaying);
    }
}
