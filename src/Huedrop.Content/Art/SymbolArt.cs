using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// The colour symbols: one bold shape per palette colour, so a glass's code reads without telling the
/// colours apart. Shapes in pairs that collide under a colour-vision deficiency (green and yellow, orange
/// and green, white and cyan, orange and light red, magenta and light red) are the least alike. Each sprite
/// is a white shape inside a dark rim; a tint darkens the shape on a light segment and leaves it white on a
/// dark one, and the rim keeps the edge either way.
/// </summary>
public static class SymbolArt
{
    /// <summary>World size of a symbol sprite before the segment's scale.</summary>
    public const float Size = 0.42f;

    /// <summary>The shape of each colour serial, −1 first.</summary>
    public static readonly string[] ShapeNames =
        ["ring", "circle", "bolt", "hourglass", "triangle", "cross", "square", "diamond", "heart", "star", "crescent"];

    /// <summary>The sprite name of colour serial <paramref name="serial"/> (−1..9).</summary>
    public static string Name(int serial) => "symbol-" + ShapeNames[serial + 1];

    public static void Register(SpriteCatalog s)
    {
        ArgumentNullException.ThrowIfNull(s);
        for (var serial = -1; serial <= 9; serial++)
        {
            var n = serial;
            s.Add(Name(n), Size, Size, c => Paint(c, n, Size));
        }
    }

    /// <summary>Paints the symbol of <paramref name="serial"/> over a square of <paramref name="side"/> units.</summary>
    public static void Paint(SKCanvas c, int serial, float side)
    {
        ArgumentNullException.ThrowIfNull(c);
        using var unit = Shape(serial);
        var k = side / 2;
        var m = SKMatrix.CreateScale(k * Inset, k * Inset).PostConcat(SKMatrix.CreateTranslation(k, k));
        using var path = new SKPath();
        unit.Transform(in m, path);
        using var rim = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = side * RimWidth,
            StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(0x10, 0x08, 0x28, 235),
        };
        c.DrawPath(path, rim);
        using var fill = Look.Fill(SKColors.White);
        c.DrawPath(path, fill);
    }

    // The shape is drawn a little inside the sprite so its rim fits.
    const float Inset = 0.84f;
    const float RimWidth = 0.14f;

    /// <summary>
    /// Which pixels of a <paramref name="side"/>-pixel square the serial's shape fills, upright and filling the
    /// square as drawn: how the symbols are compared with each other (a shape that covered mostly the same
    /// pixels as another would read alike at a glance).
    /// </summary>
    public static bool[] Mask(int serial, int side)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(side / 2f, side / 2f);
            canvas.Scale(side / 2f);
            using var shape = Shape(serial);
            using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
            canvas.DrawPath(shape, p);
        }
        var bytes = bitmap.GetPixelSpan();
        var mask = new bool[bytes.Length];
        for (var i = 0; i < mask.Length; i++) mask[i] = bytes[i] >= 128;
        return mask;
    }

    /// <summary>The filled outline of a serial's symbol in the box −1..1, y down.</summary>
    public static SKPath Shape(int serial) => serial switch
    {
        -1 => Ring(),
        0 => Circle(0.47f),
        1 => Poly((0.12f, -1), (0.68f, -1), (0.24f, -0.16f), (0.64f, -0.16f), (-0.36f, 1), (-0.06f, 0.14f), (-0.52f, 0.14f)),
        2 => Poly((-0.85f, -0.92f), (0.85f, -0.92f), (0.12f, 0), (0.85f, 0.92f), (-0.85f, 0.92f), (-0.12f, 0)),
        3 => Poly((0, -0.74f), (1, 0.78f), (-1, 0.78f)),
        4 => Plus(),
        5 => Poly((-0.88f, -0.88f), (0.88f, -0.88f), (0.88f, 0.88f), (-0.88f, 0.88f)),
        6 => Poly((0, -1), (0.6f, 0), (0, 1), (-0.6f, 0)),
        7 => Heart(),
        8 => Star(),
        9 => Crescent(),
        _ => new SKPath(),
    };

    static SKPath Poly(params (float X, float Y)[] pts) => Look.Poly(pts);

    static SKPath Circle(float r)
    {
        using var b = new SKPathBuilder();
        b.AddCircle(0, 0, r, SKPathDirection.Clockwise);
        return b.Detach();
    }

    static SKPath Ring()
    {
        using var b = new SKPathBuilder();
        b.AddCircle(0, 0, 0.96f, SKPathDirection.Clockwise);
        b.AddCircle(0, 0, 0.56f, SKPathDirection.CounterClockwise);
        return b.Detach();
    }

    static SKPath Plus()
    {
        const float w = 0.26f, l = 0.95f;
        return Poly((-w, -l), (w, -l), (w, -w), (l, -w), (l, w), (w, w), (w, l), (-w, l), (-w, w), (-l, w), (-l, -w), (-w, -w));
    }

    static SKPath Star()
    {
        var pts = new (float, float)[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 1.02f : 0.4f;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            pts[i] = (r * MathF.Cos(a), 0.08f + r * MathF.Sin(a));
        }
        return Poly(pts);
    }

    static SKPath Heart()
    {
        using var b = new SKPathBuilder();
        const float k = 0.88f;
        b.MoveTo(0, k * 0.92f);
        b.CubicTo(k * -0.55f, k * 0.5f, k * -1.02f, k * 0.15f, k * -0.98f, k * -0.3f);
        b.CubicTo(k * -0.94f, k * -0.78f, k * -0.3f, k * -0.95f, 0, k * -0.5f);
        b.CubicTo(k * 0.3f, k * -0.95f, k * 0.94f, k * -0.78f, k * 0.98f, k * -0.3f);
        b.CubicTo(k * 1.02f, k * 0.15f, k * 0.55f, k * 0.5f, 0, k * 0.92f);
        b.Close();
        return b.Detach();
    }

    static SKPath Crescent()
    {
        using var disc = Circle(0.95f);
        using var b = new SKPathBuilder();
        b.AddCircle(0.45f, -0.2f, 0.78f, SKPathDirection.Clockwise);
        using var bite = b.Detach();
        return disc.Op(bite, SKPathOp.Difference) ?? new SKPath(disc);
    }
}
