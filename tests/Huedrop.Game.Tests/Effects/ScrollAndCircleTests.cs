/*
 * Drives ScrollTex, Circle and DestroyingEffects through short scenes and checks the offsets, ring
 * points and lifetime they produce. NewScene supplies the scene and controller; each test then
 * adds its object, calls Load and advances with Step at a chosen frame time. Two tests keep the
 * object off through Load and switch it on afterwards, so the set-up done on activation can be
 * read before another frame changes it.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game.Tests.Effects;

public class ScrollAndCircleTests
{
    static (Scene scene, GameControl control) NewScene()
    {
        var scene = new Scene("fx", new SceneServices { Seed = 3, Log = new ErrorLog { Output = null } });
        var control = scene.Create("GameControl").AddComponent(new GameControl());
        return (scene, control);
    }

    /// <summary>
    /// A saved x of exactly -1.4 is still kept, while -1.41 sends both axes back to 0.54. NaN does
    /// the same, since a comparison with NaN is false. y has no limit of its own, as the -7 row
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(-1.4f, 0.2f, -1.4f, 0.2f)]
    [InlineData(-1.41f, 0.2f, 0.54f, 0.54f)]
    [InlineData(0.1f, -7f, 0.1f, -7f)]
    [InlineData(float.NaN, 0f, 0.54f, 0.54f)]
    public void The_background_continues_from_the_saved_offset_unless_x_ran_past_minus_1_4(float x, float y, float ox, float oy)
    {
        var (scene, control) = NewScene();
        var bg = scene.Create("bg");
        bg.AddComponent(new SpriteRenderer());
        var scroll = bg.AddComponent(new ScrollTex { _GameControlScript = control });
        bg.SetActive(false);
        scene.Load();
        scene.Step(0.1f);
        // Written while the object is off, so activation reads it. With no step before the
        // assertion, no drift is mixed in.
        control._G1BXY = [x, y];
        bg.SetActive(true);
        Assert.Equal((ox, oy), (scroll.OffsetX, scroll.OffsetY));
    }

    [Fact]
    public void The_background_drifts_left_and_up_at_speed_times_its_rates_and_moves_the_texture()
    {
        var (scene, control) = NewScene();
        var bg = scene.Create("bg");
        var sprite = bg.AddComponent(new SpriteRenderer());
        var scroll = bg.AddComponent(new ScrollTex { _GameControlScript = control });
        scene.Load();
        // A hundred steps of 0.05 s make 5 s, so the shifts of -0.01 and +0.005 mean -0.002 and
        // +0.001 a second.
        for (var i = 0; i < 100; i++) scene.Step(0.05f);
        Assert.Equal(0.54f - 0.01f, scroll.OffsetX, 4);
        Assert.Equal(0.54f + 0.005f, scroll.OffsetY, 4);
        Assert.Equal(new Vector2(scroll.OffsetX, scroll.OffsetY), sprite.TextureOffset);
    }

    [Theory]
    [InlineData(4f, false, 4f)]
    [InlineData(3f, false, 3f)]
    [InlineData(4f, true, 9.4f)]
    public void The_circle_takes_the_ring_radius_or_fills_the_view_height(float ring, bool fill, float radius)
    {
        var (scene, control) = NewScene();
        control._radius = ring;
        var o = scene.Create("ring");
        var line = o.AddComponent(new Polyline());
        var circle = o.AddComponent(new Circle { _circleFillScreen = fill });
        o.SetActive(false);
        scene.Load();
        o.SetActive(true);
        Assert.Equal(radius, circle._radius, 4);
        Assert.Equal(40, line.PositionCount);
        Assert.Equal(0.2f, line.WidthMultiplier);
        Assert.Equal(radius, line.GetPosition(0).X, 4);
        Assert.Equal(0f, line.GetPosition(0).Y);
        var p10 = line.GetPosition(10); // a quarter turn, counter-clockwise
        Assert.Equal(0f, p10.X, 3);
        Assert.Equal(radius, p10.Y, 3);
        // Forty points lie 9 degrees apart, so point 39 is at 351 degrees; with radius 4 its Y is
        // about -0.63.
        Assert.True(line.GetPosition(39).Y < 0, "the last point stops one step short of the first");
    }

    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(3f, 3f)]
    public void A_destroying_effect_removes_its_object_after_its_time(float setting, float seconds)
    {
        var (scene, _) = NewScene();
        var o = scene.Create("fx");
        o.AddComponent(new DestroyingEffects { _DestroyTime = setting });
        scene.Load();
        var dt = 0.05f;
        // Rounding absorbs float error in the division. 1.5 s gives 30 frames: the object must
        // exist after 28 and be gone after 32, two frames of slack on either side.
        var frames = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < frames - 2; i++) scene.Step(dt);
        Assert.True(o.Exists, $"still there before {seconds} s");
        for (var i = 0; i < 4; i++) scene.Step(dt);
        Assert.False(o.Exists);
    }
}
