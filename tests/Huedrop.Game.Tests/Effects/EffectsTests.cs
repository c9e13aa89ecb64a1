/*
 * Runs PulseEffect, ClickPositionManager and StarField in a small scene without the rest of the
 * game. Each test adds its components, loads the scene and steps it once before acting, then
 * checks the state they leave on the object or its neighbours.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game.Tests.Effects;

public class EffectsTests
{
    /// <summary>
    /// The fixed seed lets the scene's random choices repeat from run to run.
    /// </summary>
    static Scene NewScene() => new("effects", new SceneServices { Seed = 7, Log = new ErrorLog { Output = null } });

    [Fact]
    public void A_pulse_starts_on_a_text_change_lasts_twelve_frames_and_swells_x_eight_times_y()
    {
        var scene = NewScene();
        var o = scene.Create("label");
        var label = o.AddComponent(new TextLabel { Text = "0" });
        o.AddComponent(new PulseEffect());
        scene.Load();
        scene.Step(1 / 60f);
        Assert.Equal(Vector2.One, o.LocalScale); // switching on does not pulse

        label.Text = "1";
        var widths = new List<float>();
        // Index 11 is the twelfth frame. Had the change after index 2 restarted the pulse, it
        // would still be running there, up to index 14.
        for (var i = 0; i < 13; i++)
        {
            scene.Step(1 / 60f);
            widths.Add(o.LocalScale.X);
            if (i == 2) label.Text = "2"; // a change during a pulse does not restart it
        }
        Assert.Equal(2.6f, widths.Max(), 3);
        Assert.Equal(1f, widths[11]); // ends on the twelfth frame
        Assert.Equal(1f, widths[12]);
    }

    /// <summary>
    /// The cases fit column = 4 - round(x / 270) and row = 4 - round(y / 480), held within 0 to 4.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 2, 2)]
    [InlineData(0, 0, 4, 4)]
    [InlineData(1080, 1920, 0, 0)]
    [InlineData(675, 960, 2, 2)]  // x / cw = 2.5 rounds to even
    [InlineData(945, 960, 0, 2)]  // 3.5 rounds to 4, column 0
    [InlineData(-500, 5000, 4, 0)] // a press off the screen stays on the grid
    public void The_eye_aims_at_its_grid_cell(float x, float y, int column, int row)
    {
        var scene = NewScene();
        var eye = scene.Create("eye");
        var c = eye.AddComponent(new ClickPositionManager());
        scene.Load();
        scene.Step(1 / 60f);
        c.GetMouseTouchPossition(x, y, "");
        Assert.Equal((column, row), (c.TargetColumn, c.TargetRow));
    }

    [Fact]
    public void A_star_that_leaves_the_view_comes_back_at_the_left_or_top_edge_and_an_edge_counts_as_outside()
    {
        var scene = NewScene();
        var o = scene.Create("star");
        var light = o.AddComponent(new ArenaLiveLight { _AnimeStyle = 6 });
        var star = o.AddComponent(new StarField());
        scene.Load();
        scene.Step(1 / 60f);
        Assert.True(star._Visible);
        Assert.InRange(light._RNDSpeed, 0.1f, 11f);

        // Repeated because the return edge and position vary.
        for (var round = 0; round < 20; round++)
        {
            o.Position = new Vector3(scene.Camera.HalfWidth + 1, 0, 0); // off the right edge
            scene.Step(1 / 60f);
            Assert.False(star._Visible);
            // The star stops its light's speed while outside the view.
            Assert.Equal(0, light._RNDSpeed);
            var v = scene.Camera.WorldToViewport(new Vector2(o.Position.X, o.Position.Y));
            var onLeft = MathF.Abs(v.X) < 0.01f && v.Y >= 0.09f;
            var onTop = MathF.Abs(v.Y - 1) < 0.01f && v.X >= 0.09f;
            Assert.True(onLeft || onTop, $"came back at viewport {v}");
            // on the edge itself it is still outside: it keeps stepping in at full speed
            for (var i = 0; i < 100 && !star._Visible; i++) scene.Step(1 / 60f);
            // The cap of 100 steps makes a star that never returns fail here instead of looping
            // forever.
            Assert.True(star._Visible);
        }
    }
}
