/*
 * Checks that Camera converts points between world, screen and viewport and back again, for
 * several centres and zooms, and that the default camera fits the 1080 by 1920 design screen.
 * Points are compared through Near, which allows a distance of a thousandth for float rounding.
 */
using System.Numerics;

namespace Huedrop.Engine.Tests.Drawing;

public class CameraTests
{
    public static TheoryData<Vector2, float, Vector2> Cameras => new()
    {
        // centre, half height, a world point
        { Vector2.Zero, 9.6f, new Vector2(1.25f, -3.5f) },
        { new Vector2(2, 3), 4.8f, new Vector2(-7, 11) },
        { new Vector2(-40, 0.5f), 20, new Vector2(-41.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void World_screen_and_viewport_points_convert_there_and_back(Vector2 center, float halfHeight, Vector2 world)
    {
        var cam = new Camera { Center = center, HalfHeight = halfHeight };

        var screen = cam.WorldToScreen(world);
        var viewport = cam.WorldToViewport(world);
        Near(world, cam.ScreenToWorld(screen));
        Near(world, cam.ViewportToWorld(viewport));
        Near(viewport, cam.ScreenToViewport(screen));

        // The camera's centre is the middle of the screen whatever it looks at, and the view keeps the screen's shape.
        Near(new Vector2(540, 960), cam.WorldToScreen(center));
        // The half width follows from the half height: 4.8 gives 4.8 · 0.5625 = 2.7, so the camera
        // at (2, 3) has its viewport corner (1, 1) at world (4.7, 7.8).
        Assert.Equal(1080f / 1920f, cam.HalfWidth / cam.HalfHeight, 5);
        Near(center + new Vector2(cam.HalfWidth, cam.HalfHeight), cam.ViewportToWorld(Vector2.One));
    }

    [Fact]
    public void The_default_camera_shows_the_whole_design_screen_at_100_pixels_a_unit()
    {
        var cam = new Camera();
        // 1920 pixels over twice the half height of 9.6 units make 100 pixels a unit.
        Assert.Equal(100, cam.PixelsPerUnit, 4);
        Near(Vector2.Zero, cam.WorldToScreen(new Vector2(-5.4f, -9.6f))); // bottom left, y up
        Near(new Vector2(1080, 1920), cam.WorldToScreen(new Vector2(5.4f, 9.6f)));
        Assert.Equal((0f, 0f, 1080f, 1920f), cam.PixelRect);
    }

    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
