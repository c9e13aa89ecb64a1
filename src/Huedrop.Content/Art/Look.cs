using SkiaSharp;
using EngineColor = Huedrop.Engine.Color;

namespace Huedrop.Content;

/// <summary>
/// The game's shared look: its palette and the painting helpers every screen's sprites are made
/// with, so all screens share one style (soft gradients, gloss, rim light, soft shadows). Helpers draw
/// in the canvas's own units (world units inside a sprite painter) and leave the canvas as they found it.
/// </summary>
public static partial class Look
{
    // The night field behind everything, darkest first.
    public static readonly SKColor Night0 = new(0x06, 0x06, 0x1C);
    public static readonly SKColor Night1 = new(0x0E, 0x10, 0x3C);
    public static readonly SKColor Night2 = new(0x1E, 0x17, 0x5E);
    public static readonly SKColor Night3 = new(0x3A, 0x1F, 0x86);
    public static readonly SKColor Haze = new(0x7A, 0x3C, 0xD8);

    // Candy accents.
    public static readonly SKColor Pink = new(0xFF, 0x4F, 0xA8);
    public static readonly SKColor Coral = new(0xFF, 0x6B, 0x5E);
    public static readonly SKColor Orange = new(0xFF, 0x9F, 0x1C);
    public static readonly SKColor Lemon = new(0xFF, 0xDF, 0x3D);
    public static readonly SKColor Lime = new(0x8E, 0xF0, 0x4E);
    public static readonly SKColor Mint = new(0x2E, 0xE6, 0xA8);
    public static readonly SKColor Sky = new(0x3C, 0xCB, 0xFF);
    public static readonly SKColor Azure = new(0x4D, 0x7C, 0xFF);
    public static readonly SKColor Grape = new(0xA4, 0x5C, 0xFF);

    // Classic mode's own accents: the unplug arm and the jets' hot end, and the alarm red of a disarmed
    // glass and a wrong tap.
    public static readonly SKColor HotCoral = new(0xFF, 0x4D, 0x3A);
    public static readonly SKColor Alarm = new(0xFF, 0x2D, 0x3C);

    // Text.
    public static readonly SKColor TextBright = SKColors.White;
    public static readonly SKColor TextSoft = new(0xDD, 0xD8, 0xFF);
    public static readonly SKColor TextMuted = new(0x9A, 0x93, 0xD8);
    public static readonly SKColor TextGold = new(0xFF, 0xD8, 0x4A);
    public static readonly SKColor Ink = new(0x16, 0x0C, 0x3A);

    // Panels and their rims.
    public static readonly SKColor PanelTop = new(0x3B, 0x2B, 0x92);
    public static readonly SKColor PanelBottom = new(0x22, 0x18, 0x62);
    public static readonly SKColor PanelRim = new(0x9C, 0x8C, 0xFF);

    /// <summary>The four seats' colours: blue, red, green, yellow.</summary>
    public static readonly IReadOnlyList<SKColor> Players =
        [new(0x3C, 0x8C, 0xFF), new(0xFF, 0x4D, 0x5E), new(0x3D, 0xDC, 0x6B), new(0xFF, 0xD2, 0x3F)];

    /// <summary>The accents in rainbow order, for anything that cycles colours.</summary>
    public static readonly IReadOnlyList<SKColor> Candy = [Pink, Orange, Lemon, Lime, Mint, Sky, Azure, Grape];

    /// <summary>A palette colour as the engine's straight-alpha colour, for renderer tints and labels.</summary>
    public static EngineColor ToColor(SKColor c) => EngineColor.FromBytes(c.Red, c.Green, c.Blue, c.Alpha);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        static byte L(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new SKColor(L(a.Red, b.Red, t), L(a.Green, b.Green, t), L(a.Blue, b.Blue, t), L(a.Alpha, b.Alpha, t));
    }

    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);

    public static SKColor Darken(SKColor c, float t) => Mix(c, SKColors.Black.WithAlpha(c.Alpha), t);

    /// <summary>
    /// The colour at a share of its alpha. Fade(c, 0) is the clear end of a gradient; SKColors.Transparent
    /// is white at zero alpha and greys whatever it is blended towards.
    /// </summary>
    public static SKColor Fade(SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(MathF.Round(c.Alpha * alpha), 0, 255));

    /// <summary>An anti-aliased fill paint.</summary>
    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    /// <summary>An anti-aliased fill paint with a shader.</summary>
    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Shader = shader, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width, SKStrokeCap cap = SKStrokeCap.Round) =>
        new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>Top-to-bottom gradient over a rectangle, the colours spread evenly.</summary>
    public static SKShader Vertical(SKRect r, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colors, SKShaderTileMode.Clamp);

    /// <summary>A radial fade of one colour to clear, eased so it has no visible edge.</summary>
    public static SKShader SoftRadial(SKPoint center, float radius, SKColor color, float core = 0)
    {
        core = Math.Clamp(core, 0, 0.95f);
        var stops = new[] { 0, core, core + (1 - core) * 0.25f, core + (1 - core) * 0.55f, 1 };
        var colors = new[] { color, color, Fade(color, 0.55f), Fade(color, 0.18f), Fade(color, 0) };
        return SKShader.CreateRadialGradient(center, MathF.Max(radius, 1e-4f), colors, stops, SKShaderTileMode.Clamp);
    }

    /// <summary>A glow: a soft radial light. <paramref name="core"/> is the share of the radius at full strength.</summary>
    public static void Glow(SKCanvas c, SKPoint center, float radius, SKColor color, float core = 0)
    {
        using var shader = SoftRadial(center, radius, color, core);
        using var p = Fill(shader);
        c.DrawCircle(center, radius, p);
    }

    /// <summary>A blurred dark copy of a shape, offset down, as if the light came from above.</summary>
    public static void SoftShadow(SKCanvas c, SKPath shape, float blur, float drop, float opacity = 0.45f, SKColor? color = null)
    {
        using var p = Fill(Fade(color ?? Night0, opacity));
        using var mask = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, MathF.Max(blur, 1e-4f));
        p.MaskFilter = mask;
        c.Save();
        c.Translate(0, drop);
        c.DrawPath(shape, p);
        c.Restore();
    }

    /// <summary>
    /// A shiny candy ball: a lit body with a darker rim, a light band along its bottom edge and a
    /// glossy highlight on top.
    /// </summary>
    public static void GlossyCircle(SKCanvas c, SKPoint center, float radius, SKColor color, bool shadow = true)
    {
        var r = radius;
        if (shadow)
        {
            using var shape = Circle(center, r * 0.94f);
            SoftShadow(c, shape, r * 0.08f, r * 0.07f, 0.5f);
        }
        using (var body = SKShader.CreateRadialGradient(new SKPoint(center.X - r * 0.28f, center.Y - r * 0.38f), r * 1.45f,
                   [Lighten(color, 0.45f), color, Darken(color, 0.38f)], [0, 0.5f, 1], SKShaderTileMode.Clamp))
        using (var p = Fill(body))
            c.DrawCircle(center, r, p);

        // Rim light: reflected light creeping up the lower edge.
        using (var rim = SKShader.CreateRadialGradient(new SKPoint(center.X, center.Y - r * 0.35f), r * 1.35f,
                   [Fade(Lighten(color, 0.6f), 0), Fade(Lighten(color, 0.6f), 0), Fade(Lighten(color, 0.7f), 0.75f)], [0, 0.8f, 1], SKShaderTileMode.Clamp))
        using (var p = Fill(rim))
            c.DrawCircle(center, r, p);

        using (var edge = Stroke(Fade(Darken(color, 0.5f), 0.8f), r * 0.05f))
            c.DrawCircle(center, r - r * 0.025f, edge);

        var hi = new SKRect(center.X - r * 0.6f, center.Y - r * 0.86f, center.X + r * 0.6f, center.Y - r * 0.1f);
        using (var gloss = SKShader.CreateLinearGradient(new SKPoint(0, hi.Top), new SKPoint(0, hi.Bottom),
                   [SKColors.White.WithAlpha(220), SKColors.White.WithAlpha(40), SKColors.White.WithAlpha(0)], [0, 0.7f, 1], SKShaderTileMode.Clamp))
        using (var p = Fill(gloss))
            c.DrawOval(hi, p);

        using (var spot = SoftRadial(new SKPoint(center.X - r * 0.32f, center.Y - r * 0.55f), r * 0.16f, SKColors.White.WithAlpha(240), 0.35f))
        using (var p = Fill(spot))
            c.DrawCircle(center.X - r * 0.32f, center.Y - r * 0.55f, r * 0.16f, p);
    }

    /// <summary>
    /// A rounded panel: soft shadow, top-to-bottom gradient, a thin lit rim and a faint sheen on its
    /// upper half. Leave <paramref name="rim"/> null for the palette's rim colour.
    /// </summary>
    public static void Panel(SKCanvas c, SKRect rect, float radius, SKColor top, SKColor bottom, SKColor? rim = null, bool shadow = true)
    {
        var rr = new SKRoundRect(rect, radius);
        var scale = MathF.Min(rect.Width, rect.Height);
        if (shadow)
        {
            using var shape = RoundRect(rect, radius);
            SoftShadow(c, shape, scale * 0.05f, scale * 0.04f, 0.55f);
        }
        using (var fill = Vertical(rect, top, bottom))
        using (var p = Fill(fill))
            c.DrawRoundRect(rr, p);

        var sheenRect = new SKRect(rect.Left, rect.Top, rect.Right, rect.MidY);
        c.Save();
        c.ClipRoundRect(rr, SKClipOperation.Intersect, true);
        using (var sheen = Vertical(sheenRect, SKColors.White.WithAlpha(36), SKColors.White.WithAlpha(0)))
        using (var p = Fill(sheen))
            c.DrawRect(sheenRect, p);
        c.Restore();

        var w = MathF.Max(scale * 0.02f, 0.01f);
        var inner = new SKRoundRect(Inset(rect, w * 0.5f), MathF.Max(0, radius - w * 0.5f));
        var rimColor = rim ?? PanelRim;
        using (var rimShader = Vertical(rect, Fade(Lighten(rimColor, 0.3f), 0.95f), Fade(rimColor, 0.35f), Fade(rimColor, 0.6f)))
        using (var p = Stroke(SKColors.White, w))
        {
            p.Shader = rimShader;
            c.DrawRoundRect(inner, p);
        }
    }

    /// <summary>
    /// A pill button that stands off the screen: a darker lip below, a glossy face and a bright rim.
    /// A pressed button sits on its lip.
    /// </summary>
    public static void PillButton(SKCanvas c, SKRect rect, SKColor color, bool pressed = false)
    {
        var h = rect.Height;
        var lip = h * 0.09f;
        var face = new SKRect(rect.Left, rect.Top, rect.Right, rect.Bottom - lip);
        if (pressed) face.Offset(0, lip * 0.8f);
        var radius = face.Height / 2;
        var baseRect = new SKRect(rect.Left, rect.Top + lip, rect.Right, rect.Bottom);

        using (var shape = RoundRect(baseRect, radius))
            SoftShadow(c, shape, h * 0.06f, pressed ? h * 0.02f : h * 0.05f, 0.55f);
        using (var p = Fill(Darken(color, 0.45f)))
            c.DrawRoundRect(baseRect, radius, radius, p);

        using (var fill = Vertical(face, Lighten(color, 0.3f), color, Darken(color, 0.15f)))
        using (var p = Fill(fill))
            c.DrawRoundRect(face, radius, radius, p);

        // Gloss band across the upper half, kept inside the face.
        var gloss = new SKRect(face.Left + radius * 0.45f, face.Top + face.Height * 0.08f, face.Right - radius * 0.45f, face.MidY);
        using (var g = Vertical(gloss, SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(20)))
        using (var p = Fill(g))
            c.DrawRoundRect(gloss, gloss.Height / 2, gloss.Height / 2, p);

        var w = h * 0.035f;
        using (var rimShader = Vertical(face, Fade(Lighten(color, 0.7f), 0.9f), Fade(color, 0), Fade(Darken(color, 0.3f), 0.6f)))
        using (var p = Stroke(SKColors.White, w))
        {
            p.Shader = rimShader;
            c.DrawRoundRect(Inset(face, w / 2), radius - w / 2, radius - w / 2, p);
        }
    }

    /// <summary>A ring; with <paramref name="glow"/> it sits in a soft halo of its colour.</summary>
    public static void Ring(SKCanvas c, SKPoint center, float radius, float width, SKColor color, bool glow = false)
    {
        if (glow)
        {
            using var halo = Stroke(Fade(color, 0.5f), width * 2.2f);
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, width * 0.8f);
            halo.MaskFilter = blur;
            c.DrawCircle(center, radius, halo);
        }
        using (var p = Stroke(color, width))
            c.DrawCircle(center, radius, p);
        using (var p = Stroke(Fade(Lighten(color, 0.6f), 0.8f), width * 0.3f))
            c.DrawCircle(center, radius - width * 0.12f, p);
    }

    /// <summary>A star with softened points.</summary>
    public static SKPath StarPath(SKPoint center, float outer, float innerRatio = 0.48f, int points = 5, float roundness = 0.1f)
    {
        using var b = new SKPathBuilder();
        var inner = outer * innerRatio;
        for (var i = 0; i < points * 2; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(center.X + r * MathF.Cos(a), center.Y + r * MathF.Sin(a));
            if (i == 0) b.MoveTo(pt); else b.LineTo(pt);
        }
        b.Close();
        using var sharp = b.Detach();
        if (roundness <= 0) return new SKPath(sharp);
        using var corner = SKPathEffect.CreateCorner(outer * roundness);
        using var p = new SKPaint { PathEffect = corner };
        using var round = new SKPathBuilder();
        p.GetFillPath(sharp, round);
        return round.Detach();
    }

    /// <summary>A plump star: shadow, a lit gradient body, a darker edge and a gloss on the upper points.</summary>
    public static void Star(SKCanvas c, SKPoint center, float outer, SKColor color, bool shadow = true, float innerRatio = 0.5f)
    {
        using var path = StarPath(center, outer, innerRatio, 5, 0.12f);
        if (shadow) SoftShadow(c, path, outer * 0.07f, outer * 0.07f, 0.5f);
        var box = new SKRect(center.X - outer, center.Y - outer, center.X + outer, center.Y + outer);
        using (var fill = SKShader.CreateRadialGradient(new SKPoint(center.X - outer * 0.2f, center.Y - outer * 0.35f), outer * 1.3f,
                   [Lighten(color, 0.55f), color, Darken(color, 0.25f)], [0, 0.45f, 1], SKShaderTileMode.Clamp))
        using (var p = Fill(fill))
            c.DrawPath(path, p);
        using (var p = Stroke(Fade(Darken(color, 0.35f), 0.7f), outer * 0.05f))
            c.DrawPath(path, p);
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        var gloss = new SKRect(box.Left, box.Top, box.Right, center.Y - outer * 0.02f);
        using (var g = Vertical(gloss, SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(0)))
        using (var p = Fill(g))
            c.DrawOval(new SKRect(center.X - outer * 0.7f, center.Y - outer * 1.1f, center.X + outer * 0.7f, center.Y + outer * 0.05f), p);
        c.Restore();
    }

    /// <summary>A four-pointed twinkle with curved sides, its centre brightest.</summary>
    public static SKPath SparklePath(SKPoint center, float radius, float waist = 0.16f)
    {
        using var b = new SKPathBuilder();
        var w = radius * waist;
        b.MoveTo(center.X, center.Y - radius);
        b.QuadTo(center.X + w, center.Y - w, center.X + radius, center.Y);
        b.QuadTo(center.X + w, center.Y + w, center.X, center.Y + radius);
        b.QuadTo(center.X - w, center.Y + w, center.X - radius, center.Y);
        b.QuadTo(center.X - w, center.Y - w, center.X, center.Y - radius);
        b.Close();
        return b.Detach();
    }

    /// <summary>A drop of paint: round at <paramref name="center"/> with radius <paramref name="radius"/>, its tip pointing up.</summary>
    public static SKPath DropPath(SKPoint center, float radius)
    {
        var (cx, cy, r) = (center.X, center.Y, radius);
        using var b = new SKPathBuilder();
        b.MoveTo(cx, cy - 2.1f * r);
        b.CubicTo(cx + 0.3f * r, cy - 1.5f * r, cx + r, cy - 0.85f * r, cx + r, cy);
        b.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), 0, 180, false);
        b.CubicTo(cx - r, cy - 0.85f * r, cx - 0.3f * r, cy - 1.5f * r, cx, cy - 2.1f * r);
        b.Close();
        return b.Detach();
    }

    /// <summary>A shiny drop of colour, lit like <see cref="GlossyCircle"/>.</summary>
    public static void GlossyDrop(SKCanvas c, SKPoint center, float radius, SKColor color, bool shadow = true)
    {
        var r = radius;
        using var path = DropPath(center, r);
        if (shadow) SoftShadow(c, path, r * 0.08f, r * 0.08f, 0.5f);
        using (var body = SKShader.CreateRadialGradient(new SKPoint(center.X - r * 0.3f, center.Y - r * 0.5f), r * 1.9f,
                   [Lighten(color, 0.45f), color, Darken(color, 0.38f)], [0, 0.45f, 1], SKShaderTileMode.Clamp))
        using (var p = Fill(body))
            c.DrawPath(path, p);
        using (var edge = Stroke(Fade(Darken(color, 0.5f), 0.8f), r * 0.05f))
            c.DrawPath(path, edge);
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        var hi = new SKRect(center.X - r * 0.62f, center.Y - r * 0.95f, center.X - r * 0.05f, center.Y + r * 0.1f);
        using (var gloss = Vertical(hi, SKColors.White.WithAlpha(200), SKColors.White.WithAlpha(0)))
        using (var p = Fill(gloss))
            c.DrawOval(hi, p);
        c.Restore();
    }

    /// <summary>
    /// A shape with its holes filled: the outline a sticker or a thick text outline follows (the
    /// counters of "o" or "e" would otherwise show odd little islands).
    /// </summary>
    public static SKPath Silhouette(SKPath shape)
    {
        using var simple = shape.Simplify() ?? new SKPath(shape);
        var contours = Contours(simple);
        // A hole lies inside an odd number of the other contours; turning direction alone does not
        // tell, as a simplified path may be even-odd filled.
        using var all = new SKPathBuilder();
        for (var i = 0; i < contours.Count; i++)
        {
            var probe = contours[i].Path.Points[0];
            var depth = 0;
            for (var j = 0; j < contours.Count; j++)
                if (j != i && contours[j].Path.Contains(probe.X, probe.Y)) depth++;
            if (depth % 2 == 0)
            {
                using var solo = contours[i].Path.ToWinding() ?? new SKPath(contours[i].Path);
                all.AddPath(solo, SKPathAddMode.Append);
            }
        }
        foreach (var (path, _) in contours) path.Dispose();
        var result = all.Detach();
        result.FillType = SKPathFillType.Winding;
        return result;
    }

    /// <summary>
    /// The closed contours of a path, each with its signed area (from its points, so curves count
    /// roughly): the sign tells a contour's turning direction. The caller disposes the paths.
    /// </summary>
    public static List<(SKPath Path, float Area)> Contours(SKPath shape)
    {
        var contours = new List<(SKPath Path, float Area)>();
        using var it = shape.CreateRawIterator();
        var pts = new SKPoint[4];
        SKPathBuilder? b = null;
        var area = 0f;
        var start = SKPoint.Empty;
        var last = SKPoint.Empty;
        void Edge(SKPoint to) { area += last.X * to.Y - to.X * last.Y; last = to; }
        void Finish()
        {
            if (b is null) return;
            Edge(start);
            b.Close();
            contours.Add((b.Detach(), area / 2));
            b.Dispose();
            b = null;
        }
        SKPathVerb verb;
        while ((verb = it.Next(pts)) != SKPathVerb.Done)
        {
            switch (verb)
            {
                case SKPathVerb.Move:
                    Finish();
                    b = new SKPathBuilder();
                    area = 0;
                    start = last = pts[0];
                    b.MoveTo(pts[0]);
                    break;
                case SKPathVerb.Line:
                    b?.LineTo(pts[1]);
                    Edge(pts[1]);
                    break;
                case SKPathVerb.Quad:
                    b?.QuadTo(pts[1], pts[2]);
                    Edge(pts[1]);
                    Edge(pts[2]);
                    break;
                case SKPathVerb.Conic:
                    b?.ConicTo(pts[1], pts[2], it.ConicWeight());
                    Edge(pts[1]);
                    Edge(pts[2]);
                    break;
                case SKPathVerb.Cubic:
                    b?.CubicTo(pts[1], pts[2], pts[3]);
                    Edge(pts[1]);
                    Edge(pts[2]);
                    Edge(pts[3]);
                    break;
                case SKPathVerb.Close:
                    Finish();
                    break;
            }
        }
        Finish();
        return contours;
    }

    public static SKPath Circle(SKPoint center, float radius)
    {
        using var b = new SKPathBuilder();
        b.AddCircle(center.X, center.Y, radius, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath RoundRect(SKRect rect, float radius)
    {
        using var b = new SKPathBuilder();
        b.AddRoundRect(rect, radius, radius, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKRect Inset(SKRect r, float by) => new(r.Left + by, r.Top + by, r.Right - by, r.Bottom - by);

    /// <summary>
    /// A line of text baked into a sprite, centred on <paramref name="center"/> both ways (by its
    /// capital height). Labels that change at run time use the glyph atlas instead.
    /// </summary>
    public static void Text(SKCanvas c, string text, SKPoint center, float size, SKColor color, bool bold = true, bool shadow = true)
    {
        using var path = TextPath(text, size, center, bold);
        if (shadow) SoftShadow(c, path, size * 0.05f, size * 0.07f, 0.6f);
        using var p = Fill(color);
        c.DrawPath(path, p);
    }

    /// <summary>
    /// The outline of a line of text <paramref name="size"/> units per em, centred on a point by its
    /// advance horizontally and its capital height vertically.
    /// </summary>
    public static SKPath TextPath(string text, float size, SKPoint center, bool bold = true)
    {
        // Outlines come at a roomy size and are scaled down: world-unit font sizes are tiny.
        const float Big = 100;
        using var font = new SKFont(ArtFonts.Face(bold), Big) { Hinting = SKFontHinting.None, Subpixel = true };
        var width = font.MeasureText(text);
        font.GetFontMetrics(out var m);
        var cap = m.CapHeight > 0 ? m.CapHeight : Big * 0.72f;
        using var raw = font.GetTextPath(text, new SKPoint(-width / 2, cap / 2));
        var k = size / Big;
        var matrix = SKMatrix.CreateScale(k, k).PostConcat(SKMatrix.CreateTranslation(center.X, center.Y));
        var path = new SKPath();
        raw.Transform(in matrix, path);
        return path;
    }
}
