using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Desktop;

/// <summary>
/// Where the 1080 × 1920 design screen sits in an output of <see cref="OutputWidth"/> × <see cref="OutputHeight"/>
/// pixels: as large as fits, centred, bars on the long sides. Any output size works, 0 × 0 included.
/// </summary>
readonly record struct Letterbox(int OutputWidth, int OutputHeight, float X, float Y, float Scale)
{
    public static Letterbox Fit(int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        var scale = MathF.Min(width / InputState.ScreenWidth, height / InputState.ScreenHeight);
        var w = InputState.ScreenWidth * scale;
        var h = InputState.ScreenHeight * scale;
        return new Letterbox(width, height, (width - w) / 2, (height - h) / 2, scale);
    }

    /// <summary>Width and height of the design screen in output pixels.</summary>
    public float Width => InputState.ScreenWidth * Scale;
    public float Height => InputState.ScreenHeight * Scale;

    /// <summary>Nothing can be drawn (a minimised or zero-sized window).</summary>
    public bool IsEmpty => Scale <= 0 || !float.IsFinite(Scale);

    /// <summary>An output pixel (y down) as a design-screen point (y up, origin bottom left); points in the bars fall outside 0..1080 × 0..1920.</summary>
    public Vector2 ToDesign(Vector2 output) =>
        IsEmpty ? Vector2.Zero : new((output.X - X) / Scale, InputState.ScreenHeight - (output.Y - Y) / Scale);

    /// <summary>A design-screen point (y up) in output pixels (y down).</summary>
    public Vector2 ToOutput(Vector2 design) => new(X + design.X * Scale, Y + (InputState.ScreenHeight - design.Y) * Scale);
}
