using System.Numerics;

namespace Huedrop.Engine;

/// <summary>
/// The orthographic main camera over the portrait design screen (1080 × 1920 pixels). World units are
/// 100 design pixels; the camera shows <see cref="HalfHeight"/> units above and below its centre.
/// Screen points are design pixels with the origin at the bottom left and y up; viewport points run 0..1.
/// </summary>
public sealed class Camera
{
    public Vector2 Center { get; set; } = Vector2.Zero;

    /// <summary>Half the visible height, world units (9.6 shows the whole design screen).</summary>
    public float HalfHeight { get; set; } = 9.6f;

    public float ScreenWidth => InputState.ScreenWidth;
    public float ScreenHeight => InputState.ScreenHeight;

    public float HalfWidth => HalfHeight * ScreenWidth / ScreenHeight;

    /// <summary>Design pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenHeight / (2 * HalfHeight);

    /// <summary>The camera's pixel rectangle on the design screen: x, y, width, height.</summary>
    public (float X, float Y, float Width, float Height) PixelRect => (0, 0, ScreenWidth, ScreenHeight);

    public Vector2 WorldToScreen(Vector2 w) =>
        new((w.X - Center.X + HalfWidth) * PixelsPerUnit, (w.Y - Center.Y + HalfHeight) * PixelsPerUnit);

    public Vector2 ScreenToWorld(Vector2 s) =>
        new(s.X / PixelsPerUnit - HalfWidth + Center.X, s.Y / PixelsPerUnit - HalfHeight + Center.Y);

    public Vector2 WorldToViewport(Vector2 w) { var s = WorldToScreen(w); return new(s.X / ScreenWidth, s.Y / ScreenHeight); }

    public Vector2 ViewportToWorld(Vector2 v) => ScreenToWorld(new(v.X * ScreenWidth, v.Y * ScreenHeight));

    public Vector2 ScreenToViewport(Vector2 s) => new(s.X / ScreenWidth, s.Y / ScreenHeight);
}
