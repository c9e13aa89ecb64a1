/*
 * Paints the textures of classic mode in code and registers them in a SpriteCatalog under fixed
 * names. AddAll is the entry point: it pairs each name with a size in world units and a private
 * painter, which draws on a canvas of that size with y down. The painters hold no state between
 * calls and share small helpers for paints, paths, colour mixing, soft lights and tile wrapping.
 * Sizes are often repeated as literals inside a painter, so a change in AddAll must be matched
 * there. Pivots, unlike painting, count y upward from the sprite's bottom.
 */
using System.Numerics;
using Huedrop.Engine;
using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// The sprites of classic mode: the scrolling night field, the glasses (a dark socket, four white
/// quarters that the palette tints, gloss, the worm, the plug, the disarmed marker), the central
/// glass's arms, the ring's halo, the flashes and the particles. Painted in world units, y down.
/// </summary>
public static class ClassicArt
{
    /// <summary>
    /// The constants are the catalogue keys that AddAll registers under, so each string must differ
    /// from the others or two sprites would compete for one name.
    /// </summary>
    public const string Background = "classic-background";
    public const string Vignette = "classic-vignette";
    public const string Glow = "classic-glow";
    public const string GlassBase = "classic-glass-base";
    public const string CenterBase = "classic-center-base";
    public const string Quarter = "classic-quarter";
    public const string Gloss = "classic-gloss";
    public const string Worm = "classic-worm";
    public const string Plug = "classic-plug";
    public const string Marker = "classic-disarmed";
    public const string UnplugArm = "classic-arm-unplug";
    public const string MagnetArm = "classic-arm-magnet";
    public const string RingHalo = "classic-ring-halo";
    public const string Flash = "classic-flash";
    public const string Dot = "classic-dot";
    public const string Spark = "classic-spark";
    public const string Shard = "classic-shard";
    public const string Shock = "classic-shock";
    public const string Jets = "classic-jets";
    public const string Armour = "classic-armour";
    public const string HudPanel = "classic-hud-panel";

    /// <summary>Radius of a small glass's socket, world units; the tap collider matches it.</summary>
    public const float GlassRadius = 0.74f;

    /// <summary>Radius of the four colour quarters of a small glass.</summary>
    public const float QuarterRadius = 0.6f;

    /// <summary>Length of an arm from the centre, world units: past the outer edge of the ring's glasses.</summary>
    public const float ArmLength = 4.25f;

    /// <summary>Adds every classic sprite to the catalogue (a second call returns the same sprites).</summary>
    public static void AddAll(SpriteCatalog s)
    {
        // PaintBackground repeats 5.4 by 9.6 as its own constants and wraps its figures at those
        // distances. If the two sizes part, opposite edges no longer match and the tiled field
        // shows seams.
        s.Add(Background, 5.4f, 9.6f, PaintBackground, ownTexture: true);
        s.Add(Vignette, 2.7f, 4.8f, PaintVignette);
        s.Add(Glow, 2f, 2f, c => Radial(c, 1, 1, 1, SKColors.White, 0.15f));
        // The second argument is the socket's centre, half the sprite's side: 0.85 for 1.7, and
        // 1.45 for 2.9 on the next line. A larger GlassRadius needs a larger sprite and centre
        // too, since the shadow reaches past the radius.
        s.Add(GlassBase, 1.7f, 1.7f, c => PaintSocket(c, 0.85f, GlassRadius, false));
        s.Add(CenterBase, 2.9f, 2.9f, c => PaintSocket(c, 1.45f, 1.3f, true));
        // Pivots are fractions of the sprite with y up, so zero is the bottom-left corner. That is
        // the disc's centre in PaintQuarter, canvas point (0, r), so four copies turned by 90
        // degrees about the pivot make a whole disc.
        s.Add(Quarter, QuarterRadius, QuarterRadius, PaintQuarter, pivot: Vector2.Zero);
        s.Add(Gloss, 1.3f, 1.3f, PaintGloss);
        s.Add(Worm, 0.56f, 0.56f, PaintWorm);
        // The pivot sits 0.35 * 0.44 = 0.154 above the bottom edge, canvas y 0.286, which is
        // inside the plug's body rather than at its prongs.
        s.Add(Plug, 0.36f, 0.44f, PaintPlug, pivot: new Vector2(0.5f, 0.35f));
        s.Add(Marker, 1.8f, 1.8f, PaintMarker);
        // The two arms turn about opposite ends: this one is painted with the centre at the bottom
        // (pivot y 0), the magnet with the centre at the top (pivot y 1). Swapping a pivot without
        // repainting would swing the arm by its tool.
        s.Add(UnplugArm, 0.8f, ArmLength, PaintUnplugArm, pivot: new Vector2(0.5f, 0));
        s.Add(MagnetArm, 0.9f, ArmLength, PaintMagnetArm, pivot: new Vector2(0.5f, 1));
        s.Add(RingHalo, 4f, 4f, PaintRingHalo);
        s.Add(Flash, 0.5f, 0.5f, c => { using var p = Fill(SKColors.White); c.DrawRect(0, 0, 0.5f, 0.5f, p); });
        s.Add(Dot, 0.4f, 0.4f, c => Radial(c, 0.2f, 0.2f, 0.2f, SKColors.White, 0.35f));
        s.Add(Spark, 0.5f, 0.5f, PaintSpark);
        s.Add(Shard, 0.3f, 0.3f, PaintShard);
        s.Add(Shock, 1f, 1f, PaintShock);
        s.Add(Jets, 0.7f, 1f, PaintJets, pivot: new Vector2(0.5f, 1));
        s.Add(Armour, 1.9f, 1.9f, PaintArmour);
        s.Add(HudPanel, 3.2f, 1.7f, PaintHudPanel);
    }

    // ---- helpers ---------------------------------------------------------------------------

    static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The colour is left at the paint's default opaque black, of which a shader uses just the
    /// alpha, so the gradient's own transparency comes through unchanged.
    /// </summary>
    static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Shader = shader, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps lengthen a line by half its width at each end. Callers that need flat ends or
    /// exact dash lengths set StrokeCap to Butt afterwards.
    /// </summary>
    static SKPaint Stroke(SKColor color, float width) =>
        new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// Runs the drawing steps on a temporary builder and detaches the result, so the path outlives
    /// the builder. The caller owns the path and disposes it.
    /// </summary>
    static SKPath Build(Action<SKPathBuilder> draw)
    {
        using var b = new SKPathBuilder();
        draw(b);
        return b.Detach();
    }

    /// <summary>
    /// Angles are in degrees from the +x axis and, with y down, grow clockwise on screen: 180 is
    /// left, 270 is the top. A start of 200 with a sweep of 70 therefore runs from the upper left
    /// to the top.
    /// </summary>
    static SKPath Arc(SKRect oval, float start, float sweep) => Build(b => b.AddArc(oval, start, sweep));

    /// <summary>
    /// Scales the alpha the colour already has instead of replacing it: alpha 200 with 0.5 gives
    /// 100. Red, green and blue stay as they are, so a gradient ending in Fade(color, 0) loses
    /// opacity without shifting hue. The clamp keeps the byte cast in range.
    /// </summary>
    static SKColor Fade(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(MathF.Round(c.Alpha * a), 0, 255));

    /// <summary>
    /// Blends all four channels, alpha included: t = 0 gives a, t = 1 gives b. Nothing clamps t, so
    /// it must stay within 0 to 1 or a channel may leave the byte range.
    /// </summary>
    static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // Byte subtraction widens to int, so falling channels work too: from 200 to 100 at t 0.25
        // gives 175.
        static byte L(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new SKColor(L(a.Red, b.Red, t), L(a.Green, b.Green, t), L(a.Blue, b.Blue, t), L(a.Alpha, b.Alpha, t));
    }

    /// <summary>A soft radial light, full strength inside <paramref name="core"/> of its radius.</summary>
    static void Radial(SKCanvas c, float x, float y, float r, SKColor color, float core)
    {
        // The stops beyond the core are placed as fractions of what remains, giving a quick drop
        // and a long faint tail. With core 0.35 they fall at 0.545 (half strength), 0.7725 (15%)
        // and 1 (clear). Core must be at least 0 and below 1 to keep the stops in order.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r,
            [color, color, Fade(color, 0.5f), Fade(color, 0.15f), Fade(color, 0)],
            [0, core, core + (1 - core) * 0.3f, core + (1 - core) * 0.65f, 1], SKShaderTileMode.Clamp);
        using var p = Fill(shader);
        // The circle ends where the gradient reaches zero alpha, so no hard edge shows.
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>Draws <paramref name="draw"/> at (x, y) and at its copies one tile over, so a wrapping texture has no seam.</summary>
    static void Wrapped(SKCanvas c, float w, float h, float x, float y, float reach, Action<float, float> draw)
    {
        // Tries the figure in its own tile and the eight around it. One tile of distance is enough
        // while the centre lies in the tile and reach is smaller than the tile.
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
            {
                var px = x + dx * w;
                var py = y + dy * h;
                // Skips copies whose bounding square misses the tile. With w 5.4, x 0.3 and reach
                // 1.2, the copy at 5.7 starts at 4.5 and is drawn, while the one at -5.1 ends at
                // -3.9 and is skipped. Reach must cover the whole figure, or a needed copy is
                // dropped and a seam appears.
                if (px + reach < 0 || px - reach > w || py + reach < 0 || py - reach > h) continue;
                draw(px, py);
            }
    }

    // ---- the field -------------------------------------------------------------------------

    static void PaintBackground(SKCanvas c)
    {
        const float w = 5.4f, h = 9.6f;
        using (var p = Fill(Look.Night1)) c.DrawRect(0, 0, w, h, p);

        // Big soft clouds of colour; the tile wraps, so each is drawn with its neighbours' copies.
        var rng = new Random(5);
        SKColor[] tints = [Look.Night3, Look.Haze, Look.Azure, Look.Pink, Look.Night2];
        for (var i = 0; i < 14; i++)
        {
            // The fixed seed makes the field repeatable, but the values depend on the order of the
            // NextDouble calls. Adding, removing or moving one changes the clouds and specks that
            // come after it.
            var x = (float)rng.NextDouble() * w;
            var y = (float)rng.NextDouble() * h;
            // Radii run from 1.2 to 3.0 and, below, opacities from 0.22 to 0.40, so overlapping
            // clouds blend instead of covering one another.
            var r = 1.2f + (float)rng.NextDouble() * 1.8f;
            var tint = Fade(tints[i % tints.Length], 0.22f + (float)rng.NextDouble() * 0.18f);
            Wrapped(c, w, h, x, y, r, (px, py) => Radial(c, px, py, r, tint, 0.05f));
        }

        // A lattice of faint rings, like bubbles in a glass; its spacing divides the tile.
        const int cols = 4, rows = 7;
        using var ring = Stroke(Fade(Look.Sky, 0.10f), 0.025f);
        for (var i = 0; i < cols; i++)
            for (var j = 0; j < rows; j++)
            {
                // Columns are 5.4 / 4 = 1.35 apart and odd rows shift by half of that, 0.675. In
                // even rows the first ring sits at x = 0, cut in half by the left edge; Wrapped
                // paints its other half at the right edge.
                var x = (i + (j % 2) * 0.5f) * w / cols;
                var y = (j + 0.5f) * h / rows;
                // The term i * 3 vanishes modulo 3, so the radius depends on the row alone and
                // cycles through 0.16, 0.22 and 0.28.
                var r = 0.16f + 0.06f * ((i * 3 + j) % 3);
                Wrapped(c, w, h, x, y, r, (px, py) => c.DrawCircle(px, py, r, ring));
            }

        // Specks of light.
        for (var i = 0; i < 70; i++)
        {
            var x = (float)rng.NextDouble() * w;
            var y = (float)rng.NextDouble() * h;
            var r = 0.015f + (float)rng.NextDouble() * 0.035f;
            var a = 0.25f + (float)rng.NextDouble() * 0.55f;
            var col = Fade(i % 3 == 0 ? Look.Sky : SKColors.White, a);
            // The light is painted at three times r, so the reach is tripled as well; passing
            // plain r would drop copies whose faint rim still crosses an edge.
            Wrapped(c, w, h, x, y, r * 3, (px, py) => Radial(c, px, py, r * 3, col, 0.25f));
        }
    }

    static void PaintVignette(SKCanvas c)
    {
        const float w = 2.7f, h = 4.8f;
        // The centre lies slightly above the middle and the radius is 0.62 * 4.8 = 2.976. The view
        // stays clear out to 0.42 of that, 1.25, just short of the side edges at 1.35. The bottom
        // corners, about 2.88 away, come out darker than the top ones at about 2.63.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h * 0.47f), h * 0.62f,
            [Fade(Look.Night0, 0), Fade(Look.Night0, 0), Fade(Look.Night0, 0.55f), Fade(Look.Night0, 0.92f)], [0, 0.42f, 0.78f, 1], SKShaderTileMode.Clamp);
        using var p = Fill(shader);
        c.DrawRect(0, 0, w, h, p);
    }

    static void PaintRingHalo(SKCanvas c)
    {
        // A soft band of light along the ring (radius 1.5 here; the sprite is drawn at twice its size).
        const float cx = 2, cy = 2, r = 1.5f, band = 0.34f;
        // Stops are fractions of the gradient's outer radius, r + band = 1.84, not of the ring's.
        // The light starts at 1.16 / 1.84 = 0.63, peaks at 1.5 / 1.84 = 0.815 and is gone at 1,
        // which keeps the peak on the ring if band changes.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r + band,
            [Fade(Look.Sky, 0), Fade(Look.Sky, 0), Fade(Look.Sky, 0.55f), Fade(Look.Sky, 0)],
            [0, (r - band) / (r + band), r / (r + band), 1], SKShaderTileMode.Clamp);
        using var p = Fill(shader);
        c.DrawCircle(cx, cy, r + band, p);
        // Tick marks around the ring, one every 15 degrees.
        using var tick = Stroke(Fade(SKColors.White, 0.28f), 0.018f);
        for (var i = 0; i < 24; i++)
        {
            var a = i * MathF.PI / 12;
            var (s, co) = MathF.SinCos(a);
            // Every sixth tick, one per 90 degrees, starts farther out (1.66 instead of 1.6). All
            // end at 1.72, so these four are the short ones.
            var r0 = r + (i % 6 == 0 ? 0.16f : 0.1f);
            var r1 = r + 0.22f;
            c.DrawLine(cx + co * r0, cy + s * r0, cx + co * r1, cy + s * r1, tick);
        }
    }

    // ---- glasses -----------------------------------------------------------------------------

    /// <summary>A dark, glassy socket: drop shadow, deep field, lit rim. The central one is bigger and brighter.</summary>
    static void PaintSocket(SKCanvas c, float mid, float r, bool center)
    {
        // Measures below are multiples of r, which lets one painter serve both socket sizes. The
        // shadow goes first, slightly larger and lower, so that the field covers all but its lower
        // fringe.
        using (var shadow = Fill(Fade(Look.Night0, 0.6f)))
        {
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.08f);
            shadow.MaskFilter = blur;
            c.DrawCircle(mid, mid + r * 0.06f, r * 1.02f, shadow);
        }
        // The gradient's centre is lifted by a quarter of r, so the field looks lit from above:
        // the bottom edge is 1.25 r away, past the gradient's end, and gets the darkest colour.
        using (var field = SKShader.CreateRadialGradient(new SKPoint(mid, mid - r * 0.25f), r * 1.2f,
                   [Mix(Look.Night2, Look.Night3, 0.5f), Look.Night1, Look.Night0], [0, 0.55f, 1], SKShaderTileMode.Clamp))
        using (var p = Fill(field))
            c.DrawCircle(mid, mid, r, p);
        var rim = center ? Look.Sky : Mix(Look.Sky, SKColors.White, 0.2f);
        // For a small glass the stroke's outer edge falls at 0.96 r + 0.04 r = r, so the visible
        // rim ends exactly at GlassRadius. Changing the width or the 0.96 moves it off that
        // radius.
        using (var outer = Stroke(Fade(rim, center ? 0.95f : 0.8f), r * (center ? 0.07f : 0.08f)))
            c.DrawCircle(mid, mid, r * 0.96f, outer);
        using (var inner = Stroke(Fade(Look.Night0, 0.9f), r * 0.03f))
            c.DrawCircle(mid, mid, r * 0.88f, inner);
        // Light caught on the upper rim.
        using (var arc = Stroke(Fade(SKColors.White, 0.7f), r * 0.035f))
        using (var path = Arc(new SKRect(mid - r * 0.96f, mid - r * 0.96f, mid + r * 0.96f, mid + r * 0.96f), 200, 70))
            c.DrawPath(path, arc);
    }

    /// <summary>The top-right quarter of a disc, centre at the sprite's bottom-left, in white so the palette tints it.</summary>
    static void PaintQuarter(SKCanvas c)
    {
        // The gap is left on both straight sides, so neighbouring quarters stand 0.08 apart, and
        // the hole leaves a free spot in the middle of the glass.
        const float r = QuarterRadius, gap = 0.04f, hole = 0.12f;
        // Canvas y runs down: the disc's centre is the sprite's bottom-left corner (0, r).
        using var disc = Build(b => b.AddCircle(0, r, r - 0.03f, SKPathDirection.Clockwise));
        using var box = Build(b => b.AddRect(new SKRect(gap, 0, r, r - gap), SKPathDirection.Clockwise));
        using var centre = Build(b => b.AddCircle(0, r, hole, SKPathDirection.Clockwise));
        // The quarter is the disc cut to the box, then less the hole. Op gives null when the path
        // operation fails; the painter then returns and leaves the sprite empty.
        using var quarter = disc.Op(box, SKPathOp.Intersect);
        using var path = quarter?.Op(centre, SKPathOp.Difference);
        if (path is null) return;
        using (var shade = SKShader.CreateRadialGradient(new SKPoint(0, r), r,
                   [SKColors.White, SKColors.White, new SKColor(0xDC, 0xDC, 0xE8)], [0, 0.7f, 1], SKShaderTileMode.Clamp))
        using (var p = Fill(shade))
            c.DrawPath(path, p);
        using (var edge = Stroke(SKColors.White, 0.018f))
            c.DrawPath(path, edge);
    }

    static void PaintGloss(SKCanvas c)
    {
        // Half of the sprite's 1.3 side. The oval fills the upper half and is white fading to
        // nothing, so it lightens what lies beneath without hiding its colour.
        const float m = 0.65f;
        using var path = Build(b => b.AddOval(new SKRect(m - 0.46f, m - 0.6f, m + 0.46f, m - 0.08f), SKPathDirection.Clockwise));
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, m - 0.6f), new SKPoint(0, m - 0.08f),
            [SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(30), SKColors.White.WithAlpha(0)], [0, 0.65f, 1], SKShaderTileMode.Clamp);
        using var p = Fill(shader);
        c.DrawPath(path, p);
        Radial(c, m - 0.24f, m - 0.4f, 0.09f, SKColors.White.WithAlpha(230), 0.3f);
    }

    /// <summary>The little worm that lives in a glass: a round pink head with big eyes and a smile.</summary>
    static void PaintWorm(SKCanvas c)
    {
        const float m = 0.28f;
        var skin = new SKColor(0xFF, 0xB3, 0xD1);
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(m - 0.06f, m - 0.08f), 0.3f,
                   [SKColors.White, skin, Mix(skin, Look.Pink, 0.6f)], [0, 0.55f, 1], SKShaderTileMode.Clamp))
        using (var p = Fill(shader))
            c.DrawCircle(m, m, 0.25f, p);
        using (var outline = Stroke(Mix(Look.Pink, Look.Night0, 0.3f), 0.022f))
            c.DrawCircle(m, m, 0.25f, outline);
        using (var eye = Fill(SKColors.White))
        {
            c.DrawCircle(m - 0.09f, m - 0.04f, 0.07f, eye);
            c.DrawCircle(m + 0.09f, m - 0.04f, 0.07f, eye);
        }
        using (var pupil = Fill(Look.Night0))
        {
            // Both pupils sit 0.01 right of and below the centres of their eyes, so the worm looks
            // slightly to one side instead of straight ahead.
            c.DrawCircle(m - 0.08f, m - 0.03f, 0.04f, pupil);
            c.DrawCircle(m + 0.10f, m - 0.03f, 0.04f, pupil);
        }
        using (var smile = Stroke(Look.Night0, 0.025f))
        using (var path = Arc(new SKRect(m - 0.08f, m + 0.0f, m + 0.08f, m + 0.13f), 20, 140))
            c.DrawPath(path, smile);
    }

    /// <summary>A small plug with two prongs pointing up (the holder's +y, toward the central glass).</summary>
    static void PaintPlug(SKCanvas c)
    {
        var metal = new SKColor(0xE8, 0xEC, 0xF8);
        // Prongs are painted before the body, which starts at y 0.15 and hides their lower ends at
        // 0.18. They stand symmetrically about x = 0.18, the sprite's middle.
        using (var prong = Fill(Mix(metal, Look.Lemon, 0.55f)))
        {
            c.DrawRoundRect(new SKRect(0.09f, 0.02f, 0.14f, 0.18f), 0.02f, 0.02f, prong);
            c.DrawRoundRect(new SKRect(0.22f, 0.02f, 0.27f, 0.18f), 0.02f, 0.02f, prong);
        }
        using (var body = SKShader.CreateLinearGradient(new SKPoint(0.04f, 0), new SKPoint(0.32f, 0),
                   [Mix(metal, Look.Night3, 0.35f), metal, Mix(metal, Look.Night3, 0.5f)], [0, 0.45f, 1], SKShaderTileMode.Clamp))
        using (var p = Fill(body))
            c.DrawRoundRect(new SKRect(0.04f, 0.15f, 0.32f, 0.36f), 0.07f, 0.07f, p);
        using (var cable = Stroke(Mix(metal, Look.Night3, 0.4f), 0.06f))
            c.DrawLine(0.18f, 0.36f, 0.18f, 0.43f, cable);
    }

    /// <summary>
    /// The disarmed marker: a dark veil over the colours, a thick red-and-white hazard ring and a
    /// red badge with an unplugged socket, so a glass that needs a first tap cannot be missed.
    /// </summary>
    static void PaintMarker(SKCanvas c)
    {
        const float m = 0.9f;
        // The veil's radius, 0.92 * 0.74 = 0.68, covers the quarters (0.6) but leaves the socket's
        // bright rim showing.
        using (var veil = Fill(Fade(Look.Night0, 0.5f)))
            c.DrawCircle(m, m, GlassRadius * 0.92f, veil);
        // The ring spans 0.745 to 0.855, just outside GlassRadius and within the sprite's half
        // side of 0.9. The full white circle goes down first and shows through the gaps between
        // the red dashes.
        const float rr = 0.8f, width = 0.11f;
        using (var white = Stroke(SKColors.White, width))
            c.DrawCircle(m, m, rr, white);
        using (var red = Stroke(Look.Alarm, width))
        {
            // Round caps would add 0.055 to each end of a dash, turning 0.22 on and 0.16 off into
            // 0.33 on and 0.05 off, and the white would nearly vanish.
            red.StrokeCap = SKStrokeCap.Butt;
            red.PathEffect = SKPathEffect.CreateDash([0.22f, 0.16f], 0);
            c.DrawCircle(m, m, rr, red);
        }
        // The badge, low on the right.
        var bx = m + 0.52f;
        var by = m + 0.52f;
        using (var badge = Fill(Look.Alarm))
            c.DrawCircle(bx, by, 0.24f, badge);
        using (var rim = Stroke(SKColors.White, 0.045f))
            c.DrawCircle(bx, by, 0.24f, rim);
        using (var bar = Stroke(SKColors.White, 0.06f))
        {
            // Two crossed diagonals make an X on the badge.
            c.DrawLine(bx - 0.11f, by - 0.11f, bx + 0.11f, by + 0.11f, bar);
            c.DrawLine(bx + 0.11f, by - 0.11f, bx - 0.11f, by + 0.11f, bar);
        }
    }

    // ---- the arms ------------------------------------------------------------------------------

    /// <summary>The unplug arm, from the centre (bottom) outward (up): a hazard-striped rod ending in cutter blades.</summary>
    static void PaintUnplugArm(SKCanvas c)
    {
        // Here y = 0 is the outer tip and y = len the centre of rotation. The rod's gradient is
        // twice as wide as the rod, so its darkest end colours fall outside it and the shading
        // stays mild.
        const float w = 0.8f, len = ArmLength, mid = w / 2, rod = 0.2f;
        var red = Look.HotCoral;
        using (var p = Fill(SKShader.CreateLinearGradient(new SKPoint(mid - rod, 0), new SKPoint(mid + rod, 0),
                   [Mix(red, Look.Night0, 0.45f), Mix(red, SKColors.White, 0.25f), Mix(red, Look.Night0, 0.5f)], [0, 0.45f, 1], SKShaderTileMode.Clamp)))
            c.DrawRoundRect(new SKRect(mid - rod / 2, 0.55f, mid + rod / 2, len - 0.05f), 0.08f, 0.08f, p);
        // Hazard stripes along the rod.
        c.Save();
        // The stripes are drawn wider than the rod and past its end; the clip trims them to it and
        // keeps the last 0.6 by the centre plain. It must be undone before the blades, which are
        // wider than the rod and reach above y 0.6.
        c.ClipRect(new SKRect(mid - rod / 2, 0.6f, mid + rod / 2, len - 0.6f));
        using (var stripe = Stroke(Fade(Look.Lemon, 0.85f), 0.07f))
            for (var y = 0.6f; y < len; y += 0.24f)
                c.DrawLine(mid - rod, y + 0.12f, mid + rod, y - 0.12f, stripe);
        c.Restore();
        // Cutter blades at the outer end (the top of the sprite), over the ring.
        using (var blade = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
                   [new SKColor(0xB8, 0xC0, 0xD8), SKColors.White, new SKColor(0x9A, 0xA4, 0xC0)], [0, 0.5f, 1], SKShaderTileMode.Clamp)))
        using (var edge = Stroke(Mix(Look.Night0, Look.HotCoral, 0.3f), 0.03f))
        {
            // The control point lies just outside the sprite, at x = -0.02, but the curve is
            // merely pulled toward it and turns back near 0.15. Both blades cross the middle line
            // by 0.02, and the right one, painted last, lies on top.
            using var left = Build(b =>
            {
                b.MoveTo(mid - 0.05f, 0.75f);
                b.QuadTo(mid - 0.42f, 0.35f, mid - 0.12f, 0.02f);
                b.LineTo(mid + 0.02f, 0.55f);
                b.Close();
            });
            using var right = Build(b =>
            {
                b.MoveTo(mid + 0.05f, 0.75f);
                b.QuadTo(mid + 0.42f, 0.35f, mid + 0.12f, 0.02f);
                b.LineTo(mid - 0.02f, 0.55f);
                b.Close();
            });
            c.DrawPath(left, blade);
            c.DrawPath(left, edge);
            c.DrawPath(right, blade);
            c.DrawPath(right, edge);
        }
        using (var pin = Fill(Look.Lemon))
            c.DrawCircle(mid, 0.62f, 0.06f, pin);
    }

    /// <summary>The magnet arm, from the centre (top) outward (down): a blue rod ending in a horseshoe magnet.</summary>
    static void PaintMagnetArm(SKCanvas c)
    {
        // The opposite way up from the unplug arm: y = 0 is the centre of rotation and y = len the
        // outer end.
        const float w = 0.9f, len = ArmLength, mid = w / 2, rod = 0.2f;
        var blue = Look.Azure;
        using (var p = Fill(SKShader.CreateLinearGradient(new SKPoint(mid - rod, 0), new SKPoint(mid + rod, 0),
                   [Mix(blue, Look.Night0, 0.45f), Mix(blue, SKColors.White, 0.3f), Mix(blue, Look.Night0, 0.5f)], [0, 0.45f, 1], SKShaderTileMode.Clamp)))
            c.DrawRoundRect(new SKRect(mid - rod / 2, 0.05f, mid + rod / 2, len - 0.6f), 0.08f, 0.08f, p);
        using (var ring = Stroke(Fade(Look.Sky, 0.9f), 0.05f))
            for (var y = 0.5f; y < len - 0.8f; y += 0.45f)
                c.DrawLine(mid - rod / 2, y, mid + rod / 2, y, ring);
        // The horseshoe opens outward (down in the sprite): red body, silver tips.
        var top = len - 0.85f;
        // The sweep from 180 through the top makes an arch whose legs point outward. Its ends are
        // at top + 0.38, where the straight legs begin, so both must change together.
        using var shoe = Arc(new SKRect(mid - 0.38f, top, mid + 0.38f, top + 0.76f), 180, 180);
        using (var body = Stroke(new SKColor(0xFF, 0x33, 0x44), 0.2f))
        {
            body.StrokeCap = SKStrokeCap.Butt;
            c.DrawPath(shoe, body);
            c.DrawLine(mid - 0.38f, top + 0.38f, mid - 0.38f, top + 0.62f, body);
            c.DrawLine(mid + 0.38f, top + 0.38f, mid + 0.38f, top + 0.62f, body);
        }
        using (var tip = Stroke(new SKColor(0xF0, 0xF4, 0xFF), 0.2f))
        {
            // Flat ends keep the joint between red and silver straight and end the tips at 4.22,
            // within the length of 4.25; round caps would reach 4.32.
            tip.StrokeCap = SKStrokeCap.Butt;
            c.DrawLine(mid - 0.38f, top + 0.62f, mid - 0.38f, top + 0.82f, tip);
            c.DrawLine(mid + 0.38f, top + 0.62f, mid + 0.38f, top + 0.82f, tip);
        }
        using (var shine = Stroke(Fade(SKColors.White, 0.6f), 0.04f))
        using (var hi = Arc(new SKRect(mid - 0.4f, top - 0.02f, mid + 0.4f, top + 0.78f), 200, 60))
            c.DrawPath(hi, shine);
    }

    // ---- particles and flashes -----------------------------------------------------------------

    static void PaintSpark(SKCanvas c)
    {
        const float m = 0.25f;
        Radial(c, m, m, 0.25f, SKColors.White.WithAlpha(120), 0.1f);
        // Four points joined by curves whose control points lie 0.03 from the centre on each axis,
        // which draws the sides inward into a thin star over the faint glow.
        using var path = Build(b =>
        {
            b.MoveTo(m, 0.01f);
            b.QuadTo(m + 0.03f, m - 0.03f, 0.49f, m);
            b.QuadTo(m + 0.03f, m + 0.03f, m, 0.49f);
            b.QuadTo(m - 0.03f, m + 0.03f, 0.01f, m);
            b.QuadTo(m - 0.03f, m - 0.03f, m, 0.01f);
            b.Close();
        });
        using var p = Fill(SKColors.White);
        c.DrawPath(path, p);
    }

    static void PaintShard(SKCanvas c)
    {
        using var path = Build(b =>
        {
            b.MoveTo(0.15f, 0.01f);
            b.LineTo(0.29f, 0.22f);
            b.LineTo(0.05f, 0.29f);
            b.Close();
        });
        using var p = Fill(SKColors.White);
        c.DrawPath(path, p);
    }

    static void PaintShock(SKCanvas c)
    {
        // Empty out to 0.31, brightest at 0.43 and clear again at 0.5, so the wave has soft edges
        // on both sides when scaled up.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(0.5f, 0.5f), 0.5f,
            [SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(0), SKColors.White, SKColors.White.WithAlpha(0)],
            [0, 0.62f, 0.86f, 1], SKShaderTileMode.Clamp);
        using var p = Fill(shader);
        c.DrawCircle(0.5f, 0.5f, 0.5f, p);
    }

    /// <summary>An arena fighter's jet flame, hanging below the pivot.</summary>
    static void PaintJets(SKCanvas c)
    {
        // A quadratic curve goes halfway to its control point, so the flame's tip is at y 0.6, not
        // 1.2. The gradient runs to y 1, so the tip is still about 73% opaque when the shape ends.
        using var path = Build(b =>
        {
            b.MoveTo(0.12f, 0);
            b.QuadTo(0.35f, 1.2f, 0.58f, 0);
            b.Close();
        });
        using (var p = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 1),
                   [Look.Lemon, new SKColor(0xFF, 0x8A, 0x1C), Fade(Look.HotCoral, 0)], [0, 0.45f, 1], SKShaderTileMode.Clamp)))
            c.DrawPath(path, p);
        Radial(c, 0.35f, 0.12f, 0.2f, SKColors.White.WithAlpha(220), 0.2f);
    }

    /// <summary>An arena fighter's armour: a riveted steel ring.</summary>
    static void PaintArmour(SKCanvas c)
    {
        const float m = 0.95f;
        // The steel spans 0.76 to 0.92: outside GlassRadius and inside the sprite's half side of
        // 0.95. The rivets sit on its centre line at 0.84, one every 36 degrees.
        using (var steel = Stroke(new SKColor(0xA8, 0xB2, 0xCC), 0.16f))
            c.DrawCircle(m, m, 0.84f, steel);
        using (var shine = Stroke(Fade(SKColors.White, 0.6f), 0.04f))
            c.DrawCircle(m, m, 0.88f, shine);
        using var rivet = Fill(new SKColor(0x5A, 0x64, 0x80));
        for (var i = 0; i < 10; i++)
        {
            var (s, co) = MathF.SinCos(i * MathF.PI / 5);
            c.DrawCircle(m + co * 0.84f, m + s * 0.84f, 0.04f, rivet);
        }
    }

    static void PaintHudPanel(SKCanvas c)
    {
        // The corners are the registered 3.2 by 1.7 less 0.05 on each side, which leaves room for
        // the outer half of the rim's stroke. Resizing the sprite means changing these numbers
        // too.
        var rect = new SKRect(0.05f, 0.05f, 3.15f, 1.65f);
        using (var p = Fill(SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom),
                   [Fade(Look.Night3, 0.75f), Fade(Look.Night1, 0.75f)], [0, 1], SKShaderTileMode.Clamp)))
            c.DrawRoundRect(rect, 0.4f, 0.4f, p);
        using (var rim = Stroke(Fade(Look.Sky, 0.45f), 0.035f))
            c.DrawRoundRect(rect, 0.4f, 0.4f, rim);
    }

    /// <summary>The palette colour that glows behind the central glass.</summary>
    public static Color GlowColor => Look.ToColor(Look.Sky.WithAlpha(150));
}
