/*
 * Checks the command objects, which do their work the moment their scene object is switched on.
 * Command builds one switched off; a test then arranges the game in a ClassicFixture and runs the
 * command by switching its owner on. The outcome is read back from the page number, the timelines,
 * the glasses and the owner's own on/off state. The push weights need no scene and are checked
 * through a static method.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game.Tests.Classic;

public class CommandTests
{
    [Theory]
    [InlineData(0f, 100f, 0f, 0f, 0f)]
    [InlineData(360f, 100f, 0f, 0f, 0f)]
    [InlineData(45f, 50f, 50f, 0f, 0f)]
    [InlineData(90f, 0f, 100f, 0f, 0f)]
    [InlineData(135f, 0f, 50f, 50f, 0f)]
    [InlineData(180f, 0f, 0f, 100f, 0f)]
    [InlineData(270f, 0f, 0f, 0f, 100f)]
    [InlineData(300f, 33.333f, 0f, 0f, 66.667f)]
    [InlineData(-60f, 33.333f, 0f, 0f, 66.667f)]
    [InlineData(720f + 45f, 50f, 50f, 0f, 0f)]
    public void The_push_turns_with_the_plug_holder_and_its_weights_add_up_to_100(float angle, float down, float right, float up, float left)
    {
        // Between two quarter turns the push is shared in proportion: 300 is a third of the way
        // from left (270) to down (360), which gives 66.667 left and 33.333 down. Angles wrap, so
        // -60 equals 300 and 765 equals 45.
        var w = SmallGlassCommandsScript.PushWeights(angle);
        Assert.Equal(down, w.Down, 2);
        Assert.Equal(right, w.Right, 2);
        Assert.Equal(up, w.Up, 2);
        Assert.Equal(left, w.Left, 2);
        Assert.Equal(100f, w.Down + w.Right + w.Up + w.Left, 3);
    }

    static SmallGlassCommandsScript Command(ClassicFixture f, int number)
    {
        // The owner goes off before the component is added, so the later SetActive(true) is a real
        // change from off to on.
        var o = f.Scene.Create("Command" + number);
        o.SetActive(false);
        return o.AddComponent(new SmallGlassCommandsScript { _CommandNumber = number, _GameControlScript = f.Control });
    }

    [Fact]
    public void Command_0_ends_the_opening_lets_the_game_run_and_is_off_again_each_time()
    {
        var f = new ClassicFixture();
        f.Control._GamePage = 20;
        f.Control.ScenesActive(f.Control._Scene_Game1, true, true);
        var c = Command(f, 0);
        for (var round = 0; round < 2; round++)
        {
            // Page and timeline are set back each round, so the second pass proves that a command
            // which switched itself off runs again.
            f.Control._GamePage = 20;
            f.Control.TL_Timeline0!.Play();
            c.Owner.SetActive(true);
            Assert.Equal(2, f.Control._GamePage);
            Assert.False(f.Control.TL_Timeline0.IsPlaying);
            Assert.False(c.Owner.ActiveSelf);
        }
    }

    [Fact]
    public void Command_1_stops_the_hit_feedback()
    {
        var f = new ClassicFixture();
        var c = Command(f, 1);
        f.Control.TL_Timeline1!.Play();
        c.Owner.SetActive(true);
        Assert.False(f.Control.TL_Timeline1.IsPlaying);
        Assert.False(c.Owner.ActiveSelf);
    }

    [Fact]
    public void Command_2_destroys_the_glasses_shows_the_end_screen_and_stops_both_endings()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        f.Glass(f.NonMatching()).OnPointerPress();
        var c = Command(f, 2);
        f.Control.TL_Timeline3!.Play();
        var endCommand = f.Scene.Create("EndCommand");
        endCommand.SetActive(false);
        endCommand.AddComponent(new SmallGlassCommandsScript { _CommandNumber = 2, _GameControlScript = f.Control });
        endCommand.SetActive(true);
        f.Step();
        Assert.All(f.Control._GlassObjects, g => Assert.False(SceneObject.Alive(g)));
        Assert.True(f.EndScreen.ActiveSelf);
        Assert.False(f.Center.ActiveSelf);
        Assert.False(f.Control.TL_Timeline2!.IsPlaying || f.Control.TL_Timeline3.IsPlaying);
        Assert.False(endCommand.ActiveSelf);
        _ = c;
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(7, false)]
    [InlineData(-1, false)]
    public void Only_the_push_command_stays_on(int number, bool staysOn)
    {
        var f = new ClassicFixture();
        var c = Command(f, number);
        c.Owner.SetActive(true);
        Assert.Equal(staysOn, c.Owner.ActiveSelf);
        // The expected page is 0: none of these numbers moves the page.
        Assert.Equal(2 - 2, f.Control._GamePage);
    }

    [Fact]
    public void The_push_command_skips_missing_and_destroyed_glasses()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        // Glass 1 stays listed as a destroyed object and the list gets one entry shorter, so the
        // push meets both a dead reference and a short list.
        f.Scene.Destroy(f.GlassObject(1));
        f.Control._GlassObjects.RemoveAt(7);
        var c = Command(f, 3);
        c.Owner.SetActive(true);
        f.Step(5);
        Assert.Equal(0, f.Scene.Log.Exceptions);
        _ = Vector2.Zero;
    }
}
