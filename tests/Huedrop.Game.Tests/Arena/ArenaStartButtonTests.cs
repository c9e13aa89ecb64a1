/*
 * Tests the spinner component, which turns its object and, once told to deactivate, whirls and
 * shrinks it until the parent goes off. Each test builds its own scene, loads it and steps at 1/30
 * s. RotationZ counts the turn from zero apart from the object's base angle, and switching on
 * resets turn, scale and the deactivate flag, so a test must set that flag after loading.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game.Tests.Arena;

public class ArenaStartButtonTests
{
    [Fact]
    public void A_spinner_turns_from_zero_at_every_switch_on_and_wraps_to_exactly_zero()
    {
        var scene = new Scene("spin", new SceneServices { Seed = 1, Log = new ErrorLog { Output = null } });
        var o = scene.Create("spinner");
        o.LocalRotation = 30;
        var s = o.AddComponent(new ArenaStartButton { _DefSpeed = 90 });
        scene.Load();
        Assert.Equal(30f, o.Rotation); // base orientation until the first turn
        var seen = new List<float>();
        // At 90 degrees a second each step adds 3, so a full turn takes 120 steps and 130 are
        // enough to see the wrap.
        for (var i = 0; i < 130; i++) { scene.Step(1 / 30f); seen.Add(s.RotationZ); }
        Assert.Equal(3f, seen[0], 3);
        Assert.Contains(0f, seen); // 360 + 3 wraps to 0, not to 3
        Assert.All(seen, a => Assert.InRange(a, 0f, 360f));
        o.SetActive(false);
        o.SetActive(true);
        // Switching on again clears the turn and puts the object back at its base angle of 30.
        Assert.Equal((0f, 30f), (s.RotationZ, o.Rotation));
    }

    [Fact]
    public void A_spinner_without_speed_neither_turns_nor_shrinks_even_when_deactivated()
    {
        var scene = new Scene("spin", new SceneServices { Seed = 1, Log = new ErrorLog { Output = null } });
        var parent = scene.Create("button");
        var o = scene.Create("spinner", parent);
        var s = o.AddComponent(new ArenaStartButton { _DefSpeed = 0, _Deactivate = true });
        scene.Load();
        // Set a second time because switching on clears the flag, which would leave the case
        // untested.
        s._Deactivate = true;
        for (var i = 0; i < 30; i++) scene.Step(1 / 30f);
        Assert.Equal((Vector2.One, 0f), (o.LocalScale, s.RotationZ));
        Assert.True(parent.ActiveSelf);
    }

    [Fact]
    public void A_deactivated_spinner_whirls_faster_every_frame_shrinks_and_switches_its_parent_off_then_shows_again()
    {
        var scene = new Scene("spin", new SceneServices { Seed = 1, Log = new ErrorLog { Output = null } });
        var parent = scene.Create("button");
        var o = scene.Create("spinner", parent);
        var s = o.AddComponent(new ArenaStartButton { _DefSpeed = 2, _reverse = true });
        scene.Load();
        scene.Step(1 / 30f);
        s._Deactivate = true;
        var speeds = new List<float>();
        for (var i = 0; i < 200 && parent.ActiveSelf; i++) { scene.Step(1 / 30f); speeds.Add(s.Speed); }
        Assert.False(parent.ActiveSelf);
        // Each deactivated frame adds 40 to the speed, so the readings go 42, 82 and on. The
        // reverse flag does not change the sign of this value.
        Assert.Equal(2 + 40f, speeds[0]);
        Assert.Equal(40f, speeds[1] - speeds[0]);
        Assert.True(o.LocalScale.X < 0.1f);
        Assert.False(s._Rotated);

        parent.SetActive(true);
        // Coming back on restores full scale and turning and drops the old request, or the parent
        // would soon go off again.
        Assert.Equal((Vector2.One, true, false), (o.LocalScale, s._Rotated, s._Deactivate));
        for (var i = 0; i < 10; i++) scene.Step(1 / 30f);
        Assert.True(parent.ActiveSelf, "shown again, it stays until told to go");
    }
}
