/*
 * Checks that queued mouse input reaches the object that was under the pointer at each event, when
 * one tap is released in the same step in which the next is pressed. Screen points come from the
 * camera, so the taps hit the circles wherever the view puts them.
 */
using System.Numerics;

namespace Huedrop.Engine.Tests.Scene;

public class PointerTests
{
    [Fact]
    public void Taps_on_two_objects_in_frames_running_each_press_and_release_their_own_object()
    {
        var log = new MomentLog();
        var scene = Scenes.New();
        var left = scene.Add(log, "left");
        var right = scene.Add(log, "right");
        // Centres at -3 and 3 with radius 1 leave a gap, so a point hits one circle at most.
        left.Owner.LocalPosition = new Vector3(-3, 0, 0);
        right.Owner.LocalPosition = new Vector3(3, 0, 0);
        left.Owner.AddComponent(new CircleCollider { Radius = 1 });
        right.Owner.AddComponent(new CircleCollider { Radius = 1 });
        scene.Load();
        var atLeft = scene.Camera.WorldToScreen(new Vector2(-3, 0));
        var atRight = scene.Camera.WorldToScreen(new Vector2(3, 0));
        scene.Step(1 / 60f);
        log.Clear();

        // As a script's "tap" on consecutive frames: press, then release with the next press.
        scene.Input.MouseDown(atLeft);
        scene.Step(1 / 60f);
        scene.Input.MouseUp(atLeft);
        // Queued behind the left release, so both are handled in one step, in that order.
        scene.Input.MouseDown(atRight);
        scene.Step(1 / 60f);
        scene.Input.MouseUp(atRight);
        scene.Step(1 / 60f);

        Assert.Equal(["left.press", "left.release", "right.press", "right.release"], log.Lines.Where(l => !l.EndsWith(".frame", StringComparison.Ordinal)));
    }
}
