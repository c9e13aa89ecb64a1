/*
 * Draws icons as filled vector paths, so that one outline can serve for shadow, fill and clip
 * alike. IconPath gets a shape on the unit square from UnitIcon, then scales and centres it in the
 * caller's box; Icon and IconButton paint the result. The shapes are assembled from small
 * builders: Rounded softens polygons, Stroked turns open lines into filled outlines, and boolean
 * operations merge or cut them. Rounded, Stroked, Union and Slashed dispose the paths they are
 * given, so a path passed to them must not be used again, and the path they return belongs to the
 * caller.
 */
using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// A new value also needs an arm in UnitIcon; without one it gets an empty path, which draws
/// nothing and raises no error.
/// </summary>
public enum LookIcon { Play, Pause, Home, Music, MusicOff, Speaker, SpeakerOff, Trophy, Back, Restart, Close, Star }

public static partial class Look
{
    /// <summary>
    /// The outline of an icon fitted into a box (kept square, centred). Each icon is one filled path,
    /// so it takes a shadow, a gradient or a stroke like any shape.
    /// </summary>
    public static SKPath IconPath(LookIcon icon, SKRect box)
    {
        using var unit = UnitIcon(icon);
        var side = MathF.Min(box.Width, box.Height);
        // Scale comes first and translation second, so the offset stays in box units. A box 2 wide
        // and 1 high at the origin gives side 1 and offset (0.5, 0), which puts the unit centre
        // (0.5, 0.5) on the box centre (1, 0.5).
        var m = SKMatrix.CreateScale(side, side)
            .PostConcat(SKMatrix.CreateTranslation(box.MidX - side / 2, box.MidY - side / 2));
        var path = new SKPath();
        unit.Transform(in m, path);
        return path;
    }

    /// <summary>An icon in a box: a soft shadow under a lightly shaded fill of <paramref name="color"/>.</summary>
    public static void Icon(SKCanvas c, LookIcon icon, SKRect box, SKColor color, bool shadow = true)
    {
        using var path = IconPath(icon, box);
        var side = MathF.Min(box.Width, box.Height);
        if (shadow) SoftShadow(c, path, side * 0.035f, side * 0.04f, 0.55f);
        // The shade runs over the bounds of the shape itself, not the box, so a low icon still
        // gets the full range from light to dark.
        var b = path.Bounds;
        using var shade = Vertical(b, color, color, Darken(color, 0.12f));
        using var p = Fill(shade);
        c.DrawPath(path, p);
    }

    /// <summary>A round glossy button of <paramref name="color"/> with a white icon on it.</summary>
    public static void IconButton(SKCanvas c, SKPoint center, float radius, SKColor color, LookIcon icon)
    {
        GlossyCircle(c, center, radius, color);
        // The icon's square is 1.05 radii wide, so its corners lie about 0.74 radii from its
        // centre and stay inside the circle. It sits 0.04 radii below the middle.
        var s = radius * 1.05f;
        Icon(c, icon, new SKRect(center.X - s / 2, center.Y - s / 2 + radius * 0.04f, center.X + s / 2, center.Y + s / 2 + radius * 0.04f), SKColors.White);
    }

    // Icons are drawn on a 1 × 1 box, y down.
    static SKPath UnitIcon(LookIcon icon) => icon switch
    {
        LookIcon.Play => Rounded(Poly((0.3f, 0.18f), (0.84f, 0.5f), (0.3f, 0.82f)), 0.07f),
        LookIcon.Pause => Union(Rect(0.24f, 0.2f, 0.43f, 0.8f, 0.05f), Rect(0.57f, 0.2f, 0.76f, 0.8f, 0.05f)),
        LookIcon.Home => Home(),
        LookIcon.Music => Notes(),
        LookIcon.MusicOff => Slashed(Notes()),
        LookIcon.Speaker => Union(SpeakerBody(), Arcs()),
        LookIcon.SpeakerOff => Union(SpeakerBody(), Cross(new SKPoint(0.74f, 0.5f), 0.13f, 0.075f)),
        LookIcon.Trophy => Trophy(),
        LookIcon.Back => Union(Line((0.82f, 0.5f), (0.26f, 0.5f), 0.13f), Polyline(0.13f, (0.5f, 0.24f), (0.22f, 0.5f), (0.5f, 0.76f))),
        LookIcon.Restart => Restart(),
        LookIcon.Close => Cross(new SKPoint(0.5f, 0.5f), 0.26f, 0.13f),
        LookIcon.Star => StarPath(new SKPoint(0.5f, 0.53f), 0.42f, 0.5f, 5, 0.12f),
        _ => new SKPath(),
    };

    static SKPath Home()
    {
        var house = Rounded(Poly((0.5f, 0.12f), (0.92f, 0.5f), (0.8f, 0.5f), (0.8f, 0.86f), (0.2f, 0.86f), (0.2f, 0.5f), (0.08f, 0.5f)), 0.04f);
        // At the chimney's right side, x = 0.77, the roof line is at about y = 0.36. The chimney
        // goes down to 0.4, so it is sunk into the roof and the union leaves no gap.
        using var chimney = Rect(0.66f, 0.16f, 0.77f, 0.4f, 0.02f);
        using var withChimney = house.Op(chimney, SKPathOp.Union) ?? new SKPath(house);
        house.Dispose();
        // The door ends at 0.87, just below the wall's 0.86, so the cut opens through the bottom
        // edge instead of leaving a thin strip there.
        using var door = Rect(0.42f, 0.6f, 0.58f, 0.87f, 0.05f);
        return withChimney.Op(door, SKPathOp.Difference) ?? new SKPath(withChimney);
    }

    static SKPath Notes()
    {
        using var b = new SKPathBuilder();
        AddHead(b, 0.3f, 0.76f);
        AddHead(b, 0.72f, 0.68f);
        // Each stem ends at the height of its head's centre and lies inside the head's right edge,
        // so the parts overlap and join.
        b.AddRect(new SKRect(0.37f, 0.24f, 0.44f, 0.76f), SKPathDirection.Clockwise);
        b.AddRect(new SKRect(0.79f, 0.16f, 0.86f, 0.68f), SKPathDirection.Clockwise);
        // Beam, slanting up to the right.
        b.MoveTo(0.37f, 0.24f);
        b.LineTo(0.86f, 0.14f);
        b.LineTo(0.86f, 0.28f);
        b.LineTo(0.37f, 0.38f);
        b.Close();
        using var raw = b.Detach();
        // Heads, stems and beam are overlapping contours until here. Simplify merges them into one
        // outline; otherwise a stroke around the icon would also trace the inner edges.
        return raw.Simplify() ?? new SKPath(raw);
    }

    static void AddHead(SKPathBuilder b, float cx, float cy)
    {
        // A note head is a tilted oval.
        using var oval = new SKPathBuilder();
        oval.AddOval(new SKRect(cx - 0.15f, cy - 0.1f, cx + 0.15f, cy + 0.1f), SKPathDirection.Clockwise);
        using var p = oval.Detach();
        // With y down a negative angle turns anticlockwise, which lifts the right end of the oval.
        // Rotating about (cx, cy) keeps the head in place.
        var m = SKMatrix.CreateRotationDegrees(-22, cx, cy);
        b.AddPath(p, in m, SKPathAddMode.Append);
    }

    static SKPath SpeakerBody()
    {
        return Rounded(Poly((0.1f, 0.37f), (0.27f, 0.37f), (0.5f, 0.16f), (0.5f, 0.84f), (0.27f, 0.63f), (0.1f, 0.63f)), 0.04f);
    }

    static SKPath Arcs()
    {
        // Both arcs are centred on the rightward direction: -48 + 96 ends at 48, and -52 + 104
        // ends at 52. Union disposes them, hence no using here.
        var small = Arc(new SKPoint(0.5f, 0.5f), 0.17f, -48, 96, 0.08f);
        var big = Arc(new SKPoint(0.5f, 0.5f), 0.33f, -52, 104, 0.08f);
        return Union(small, big);
    }

    static SKPath Trophy()
    {
        using var b = new SKPathBuilder();
        // The bowl: flat rim, rounded belly narrowing to the stem.
        b.MoveTo(0.25f, 0.14f);
        b.LineTo(0.75f, 0.14f);
        b.LineTo(0.74f, 0.32f);
        b.CubicTo(0.73f, 0.5f, 0.62f, 0.6f, 0.5f, 0.6f);
        b.CubicTo(0.38f, 0.6f, 0.27f, 0.5f, 0.26f, 0.32f);
        b.Close();
        b.AddRect(new SKRect(0.45f, 0.56f, 0.55f, 0.72f), SKPathDirection.Clockwise);
        b.AddRoundRect(new SKRect(0.36f, 0.7f, 0.64f, 0.77f), 0.02f, 0.02f, SKPathDirection.Clockwise);
        b.AddRoundRect(new SKRect(0.28f, 0.76f, 0.72f, 0.87f), 0.03f, 0.03f, SKPathDirection.Clockwise);
        using var cup = b.Detach();
        // Sweeping 180 degrees from 90 gives the left half of a circle, and from -90 the right
        // half, so the handles bulge away from the cup.
        using var left = Arc(new SKPoint(0.25f, 0.3f), 0.11f, 90, 180, 0.06f);
        using var right = Arc(new SKPoint(0.75f, 0.3f), 0.11f, -90, 180, 0.06f);
        // Union disposes its arguments, so it receives copies while the using declarations keep
        // ownership of cup, left and right.
        var all = Union(new SKPath(cup), new SKPath(left));
        return Union(all, new SKPath(right));
    }

    static SKPath Restart()
    {
        var c = new SKPoint(0.5f, 0.53f);
        const float R = 0.28f;
        // A clockwise arc with its gap at the top; the head at its end points into the gap.
        var arc = Arc(c, R, -58, 286, 0.12f);
        // This must match the arc's end, -58 + 286 = 228 degrees. The gap then runs from 228 to
        // 302 degrees, around the top.
        var end = 228 * MathF.PI / 180;
        var radial = new SKPoint(MathF.Cos(end), MathF.Sin(end));
        // The radial direction turned by a quarter gives the clockwise tangent. At 228 degrees
        // radial is about (-0.67, -0.74) and along about (0.74, -0.67), so the head points right
        // and up.
        var along = new SKPoint(-radial.Y, radial.X);
        var at = new SKPoint(c.X + R * radial.X, c.Y + R * radial.Y);
        var head = Rounded(Poly(
            (at.X + radial.X * 0.19f - along.X * 0.04f, at.Y + radial.Y * 0.19f - along.Y * 0.04f),
            (at.X + along.X * 0.22f, at.Y + along.Y * 0.22f),
            (at.X - radial.X * 0.19f - along.X * 0.04f, at.Y - radial.Y * 0.19f - along.Y * 0.04f)), 0.025f);
        return Union(arc, head);
    }

    static SKPath Slashed(SKPath shape)
    {
        // The cut is 0.22 wide and the slash drawn later on the same line is 0.09, which leaves a
        // clear margin of 0.065 on both sides of it.
        using var gap = Line((0.12f, 0.1f), (0.9f, 0.9f), 0.22f);
        using var cut = shape.Op(gap, SKPathOp.Difference) ?? new SKPath(shape);
        shape.Dispose();
        // Slivers the cut leaves behind read as dirt at icon size.
        using var kept = new SKPathBuilder();
        foreach (var (part, area) in Contours(cut))
        {
            // The area may be negative depending on the contour's direction, so only its size
            // counts. The limit equals a square of about 0.063 a side.
            using (part)
                if (MathF.Abs(area) > 0.004f) kept.AddPath(part, SKPathAddMode.Append);
        }
        var clean = kept.Detach();
        // The rebuilt path does not inherit the fill rule, which decides what counts as inside
        // when contours nest.
        clean.FillType = cut.FillType;
        return Union(clean, Line((0.12f, 0.1f), (0.9f, 0.9f), 0.09f));
    }

    /// <summary>
    /// The round caps reach half the width past r: the Close icon, with r 0.26 and width 0.13,
    /// extends 0.325 from its centre.
    /// </summary>
    static SKPath Cross(SKPoint c, float r, float width) =>
        Union(Line((c.X - r, c.Y - r), (c.X + r, c.Y + r), width), Line((c.X - r, c.Y + r), (c.X + r, c.Y - r), width));

    /// <summary>A closed polygon through <paramref name="pts"/>.</summary>
    internal static SKPath Poly(params (float X, float Y)[] pts)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(pts[0].X, pts[0].Y);
        for (var i = 1; i < pts.Length; i++) b.LineTo(pts[i].X, pts[i].Y);
        b.Close();
        return b.Detach();
    }

    static SKPath Rect(float l, float t, float r, float b, float radius)
    {
        using var pb = new SKPathBuilder();
        pb.AddRoundRect(new SKRect(l, t, r, b), radius, radius, SKPathDirection.Clockwise);
        return pb.Detach();
    }

    /// <summary>
    /// Takes ownership of the sharp path. Even the fallback returns a copy, because the input is
    /// disposed on leaving.
    /// </summary>
    static SKPath Rounded(SKPath sharp, float radius)
    {
        using (sharp)
        {
            using var corner = SKPathEffect.CreateCorner(radius);
            using var p = new SKPaint { PathEffect = corner, Style = SKPaintStyle.Fill };
            using var b = new SKPathBuilder();
            return p.GetFillPath(sharp, b) ? b.Detach() : new SKPath(sharp);
        }
    }

    /// <summary>
    /// Turns an open line into the filled outline of its stroke, which boolean operations and
    /// gradients can work on. Simplify removes the places where the outline overlaps itself.
    /// </summary>
    static SKPath Stroked(SKPath line, float width)
    {
        using (line)
        {
            using var p = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
            using var b = new SKPathBuilder();
            p.GetFillPath(line, b);
            using var outline = b.Detach();
            return outline.Simplify() ?? new SKPath(outline);
        }
    }

    static SKPath Line((float X, float Y) a, (float X, float Y) b, float width)
    {
        using var pb = new SKPathBuilder();
        pb.MoveTo(a.X, a.Y);
        pb.LineTo(b.X, b.Y);
        return Stroked(pb.Detach(), width);
    }

    static SKPath Polyline(float width, params (float X, float Y)[] pts)
    {
        using var pb = new SKPathBuilder();
        pb.MoveTo(pts[0].X, pts[0].Y);
        for (var i = 1; i < pts.Length; i++) pb.LineTo(pts[i].X, pts[i].Y);
        return Stroked(pb.Detach(), width);
    }

    /// <summary>
    /// Angles start at the rightward direction and grow clockwise, as y points down. The radius
    /// runs to the middle of the stroke, so the ink spans r ± width / 2.
    /// </summary>
    static SKPath Arc(SKPoint c, float r, float startDegrees, float sweepDegrees, float width)
    {
        using var pb = new SKPathBuilder();
        pb.AddArc(new SKRect(c.X - r, c.Y - r, c.X + r, c.Y + r), startDegrees, sweepDegrees);
        return Stroked(pb.Detach(), width);
    }

    // Takes both paths and returns their union.
    static SKPath Union(SKPath a, SKPath b)
    {
        // If the operation yields null, the result is a copy of the first path without the second.
        using (a)
        using (b)
            return a.Op(b, SKPathOp.Union) ?? new SKPath(a);
    }
}
