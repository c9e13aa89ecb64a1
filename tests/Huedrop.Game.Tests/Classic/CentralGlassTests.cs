using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game.Tests.Classic;

public class CentralGlassTests
{
    static float Norm(float a) => ((a % 360) + 360) % 360;

    [Fact]
    public void The_central_glass_draws_white_at_set_up_then_the_code_it_is_given()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.Control._GamePage = 1;
        f.Step();
        var segs = Enumerable.Range(0, 4).Select(i => f.Center.Children[0].Children[i].GetComponent<SpriteRenderer>()!).ToList();
        Assert.All(segs, s => Assert.Equal(Color.White, s.Color));
        f.Big._Colors = 42;
        f.Step();
        Assert.Equal([f.Control._GetFixColors(2), f.Control._GetFixColors(2), f.Control._GetFixColors(4), f.Control._GetFixColors(4)], segs.Select(s => s.Color));
    }

    [Fact]
    public void Arms_show_with_their_flags_start_at_their_base_and_turn_at_their_speed_and_direction()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.Control._GamePage = 1;
        var magnet = f.Arm(1);
        f.Big._Magnet = true;
        f.Big._MagnetRotate = true;
        f.Big._MagnetSpeed = 25;
        f.Big._MagnetReverse = false;
        f.Step();
        Assert.True(magnet.ActiveSelf);
        Assert.False(f.Arm(0).ActiveSelf);
        f.Seconds(1);
        Assert.InRange(Norm(magnet.Rotation), 24f, 27f); // counter-clockwise: the angle grows
        f.Seconds(14.4f - 1 - 2 * ClassicFixture.Dt);
        Assert.True(Norm(magnet.Rotation) > 350 || Norm(magnet.Rotation) < 2, $"a whole turn in 14.4 s, at {Norm(magnet.Rotation)}");

        f.Big._MagnetReverse = true;
        var at = Norm(magnet.Rotation);
        f.Seconds(0.5f);
        Assert.True(Norm(at - magnet.Rotation) is > 10 and < 15, "clockwise at once, without a reset");

        f.Big._Magnet = false;
        f.Step();
        Assert.False(magnet.ActiveSelf); // hidden at once, turning or not
        f.Big._Magnet = true;
        f.Big._MagnetRotate = false;
        f.Step(3);
        Assert.Equal(0f, Norm(magnet.Rotation), 3); // back at its base orientation, still
    }

    [Fact]
    public void An_explosion_asked_of_a_switched_off_central_glass_happens_when_it_comes_on_again()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.Step();
        f.Center.SetActive(false);
        f.Big._explosionEffectRun = true;
        f.Step(5);
        Assert.Null(f.Scene.FindAny("Explosion"));
        f.Center.SetActive(true);
        f.Step();
        Assert.False(f.Center.ActiveSelf);
        Assert.False(f.Big._explosionEffectRun);
        Assert.Equal(new Vector3(0, 0, -8), f.Scene.FindAny("Explosion")!.Position);
        Assert.True(f.Big._SoundPlay!.IsPlaying);
    }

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
        for (var i = 0; i < 130; i++) { scene.Step(1 / 30f); seen.Add(s.RotationZ); }
        Assert.Equal(3f, seen[0], 3);
        Assert.Contains(0f, seen); // 360 + 3 wraps to 0, not to 3
        Assert.All(seen, a => Assert.InRange(a, 0f, 360f));
        o.SetActive(false);
        o.SetActive(true);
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
        Assert.Equal(2 + 40f, speeds[0]);
        Assert.Equal(40f, speeds[1] - speeds[0]);
        Assert.True(o.LocalScale.X < 0.1f);
        Assert.False(s._Rotated);

        parent.SetActive(true);
        Assert.Equal((Vector2.One, true, false), (o.LocalScale, s._Rotated, s._Deactivate));
        for (var i = 0; i < 10; i++) scene.Step(1 / 30f);
        Assert.True(parent.ActiveSelf, "shown again, it stays until told to go");
    }
}
