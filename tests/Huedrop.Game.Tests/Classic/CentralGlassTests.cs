/*
 * Tests how the central glass shows its state: segment colours, the two rotating arms and its
 * explosion. A test starts the game through ClassicFixture, writes fields on the glass script and
 * steps, since the script applies colours and flags on a frame and not when they are written. Arm
 * angles are read from the scene object and folded into one turn before comparison.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game.Tests.Classic;

public class CentralGlassTests
{
    /// <summary>
    /// The remainder of a negative number is negative in C#, so 360 is added and the remainder
    /// taken again: -10 becomes 350.
    /// </summary>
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
        // The last digit of the code colours segments 0 and 1, the tens digit segments 2 and 3.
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
        // A turn at 25 degrees a second takes 360 / 25 = 14.4 s. The second already run is taken
        // off, and two frames as well for rounding.
        f.Seconds(14.4f - 1 - 2 * ClassicFixture.Dt);
        // The accepted range lies on both sides of zero, since the arm may stop just short of a
        // full turn or just past it.
        Assert.True(Norm(magnet.Rotation) > 350 || Norm(magnet.Rotation) < 2, $"a whole turn in 14.4 s, at {Norm(magnet.Rotation)}");

        f.Big._MagnetReverse = true;
        var at = Norm(magnet.Rotation);
        f.Seconds(0.5f);
        // Half a second at 25 degrees a second is 12.5 degrees; an arm that jumped back to its
        // base would fall outside the range.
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
        // A glass that is off does not run its script, so the request stays pending.
        Assert.Null(f.Scene.FindAny("Explosion"));
        f.Center.SetActive(true);
        f.Step();
        Assert.False(f.Center.ActiveSelf);
        Assert.False(f.Big._explosionEffectRun);
        Assert.Equal(new Vector3(0, 0, -8), f.Scene.FindAny("Explosion")!.Position);
        Assert.True(f.Big._SoundPlay!.IsPlaying);
    }
}
