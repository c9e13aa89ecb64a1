/*
 * Paints the large shared pictures with SkiaSharp: a night sky over hills, a repeating field of
 * drops, the arena floor and the title. Each painter receives a canvas measured in world units and
 * works from back to front, so the order of its steps decides what stays visible. Hills and
 * Vignette finish the night sky, while Wrapped repeats items across the edges of the drop field.
 * Scattered details take their places from ArtNoise with fixed seeds, and no state is kept between
 * calls.
 */
using SkiaSharp;

namespace Huedrop.Content;

public static partial class CommonArt
{
    /// <summary>
    /// Short names for the design screen, 10.8 by 19.2 units. The full-screen painters lay
    /// everything out from these two, with y growing downwards.
    /// </summary>
    const float W = ScreenWidth;
    const float H = ScreenHeight;

    /// <summary>A starry night over soft violet hills.</summary>
    static void PaintMenuBackground(SKCanvas k)
    {
        var all = new SKRect(0, 0, W, H);
        using (var sky = Look.Vertical(all, Look.Mix(Look.Night0, Look.Night1, 0.5f), Look.Night1, Look.Night2, Look.Night3))
        using (var p = Look.Fill(sky))
            k.DrawRect(all, p);

        Look.Glow(k, new SKPoint(2.2f, 4.5f), 5.5f, Look.Fade(Look.Haze, 0.22f));
        Look.Glow(k, new SKPoint(9.2f, 8.8f), 6f, Look.Fade(Look.Pink, 0.14f));
        Look.Glow(k, new SKPoint(1f, 12.5f), 4.5f, Look.Fade(Look.Sky, 0.12f));
        Look.Glow(k, new SKPoint(5.4f, 16.5f), 8f, Look.Fade(Look.Grape, 0.3f));

        // One generator serves both the stars and the sparkles below. Changing the star count, or
        // the number or order of draws per star, therefore moves the sparkles too.
        var noise = new ArtNoise(7);
        using (var dot = Look.Fill(SKColors.White))
        {
            for (var i = 0; i < 260; i++)
            {
                var x = noise.Range(0, W);
                // More stars high up, where the sky is darkest.
                var y = H * 0.85f * MathF.Pow(noise.Next(), 1.6f);
                // The power in the line above pulls stars upwards: a draw of 0.5 becomes about
                // 0.33 and lands near y = 5.4, where a plain product would give 8.2.
                var r = noise.Range(0.012f, 0.045f);
                dot.Color = SKColors.White.WithAlpha((byte)noise.Range(70, 255));
                k.DrawCircle(x, y, r, dot);
            }
        }
        // Sparkles keep 0.4 away from the sides and end at 0.62 of the height, about y = 11.9,
        // which leaves them above the hills. The modulo reuses the candy colours in turn when
        // there are fewer than 14.
        for (var i = 0; i < 14; i++)
        {
            var at = new SKPoint(noise.Range(0.4f, W - 0.4f), noise.Range(0.4f, H * 0.62f));
            var size = noise.Range(0.1f, 0.24f);
            var tint = Look.Lighten(Look.Candy[i % Look.Candy.Count], 0.6f);
            Look.Glow(k, at, size * 2.2f, Look.Fade(tint, 0.4f));
            using var sparkle = Look.SparklePath(at, size, 0.14f);
            using var p = Look.Fill(Look.Lighten(tint, 0.5f));
            k.DrawPath(sparkle, p);
        }

        // The far range comes first so that the nearer one, starting 1.5 units lower, covers its
        // foot. The vignette has to be last, or the hills would stay bright at the picture's
        // edges.
        Hills(k, 15.4f, 0.9f, Look.Mix(Look.Night3, Look.Grape, 0.25f), Look.Night2, Look.Fade(Look.Pink, 0.55f), 3);
        Hills(k, 16.9f, 0.7f, Look.Night2, Look.Night0, Look.Fade(Look.Sky, 0.5f), 11);
        Vignette(k, 0.55f);
    }

    static void Hills(SKCanvas k, float top, float swell, SKColor upper, SKColor lower, SKColor rim, uint seed)
    {
        // Builds one closed silhouette from a chain of curves, then draws its shadow, body and lit
        // rim. The seed fixes the shape, so each range needs its own seed to look different. Swell
        // should be above 0.2, the lower limit used for the peaks.
        var noise = new ArtNoise(seed);
        using var b = new SKPathBuilder();
        b.MoveTo(-0.5f, top + noise.Range(-swell, swell) * 0.5f);
        var x = -0.5f;
        // The outline starts half a unit left of the picture and runs until it is at least half a
        // unit past the right side. Steps are 2.6 to 4.2 wide, so the last one may overshoot, and
        // neither end of the chain shows.
        while (x < W + 0.5f)
        {
            var next = x + noise.Range(2.6f, 4.2f);
            var peak = top - noise.Range(0.2f, swell);
            var y = top + noise.Range(-swell, swell) * 0.4f;
            // A quadratic curve rises only halfway towards its control point. With both ends at
            // top - 0.4 * swell and the control at its highest, top - 1.6 * swell, the crest
            // reaches top - swell, which is where the fill's gradient begins.
            b.QuadTo((x + next) / 2, peak - swell * 0.6f, next, y);
            x = next;
        }
        // The sides and the floor of the shape lie half a unit outside the picture, so the stroke
        // along the closed path shows up only on the crests.
        b.LineTo(W + 0.5f, H + 0.5f);
        b.LineTo(-0.5f, H + 0.5f);
        b.Close();
        using var path = b.Detach();
        Look.SoftShadow(k, path, 0.25f, -0.1f, 0.35f, Look.Night0);
        using (var fill = Look.Vertical(new SKRect(0, top - swell, W, H), upper, lower))
        using (var p = Look.Fill(fill))
            k.DrawPath(path, p);
        using (var p = Look.Stroke(rim, 0.05f))
        {
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.025f);
            p.MaskFilter = blur;
            // The clip is limited to the rim by Save and Restore; without them it would also cut
            // whatever the caller draws next.
            k.Save();
            k.ClipRect(new SKRect(-1, -1, W + 1, H - 0.05f));
            k.DrawPath(path, p);
            k.Restore();
        }
    }

    static void Vignette(SKCanvas k, float strength)
    {
        // The radius is about 11.9 and the first 55% of it is clear, so darkening starts about 6.5
        // units from the centre. The sides at mid-height, 5.4 away, stay untouched, while a
        // corner, 11 away, gets about 83% of strength. The clear stops are Night0 at zero alpha,
        // so only the alpha changes along the way.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(W / 2, H / 2), H * 0.62f,
            [Look.Fade(Look.Night0, 0), Look.Fade(Look.Night0, 0), Look.Fade(Look.Night0, strength)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        using var p = Look.Fill(shader);
        k.DrawRect(new SKRect(0, 0, W, H), p);
    }

    /// <summary>
    /// A quiet field of drops on the classic screen. It tiles in both directions: everything is laid
    /// on a lattice that repeats with the picture, and what crosses an edge is drawn again across the
    /// opposite one.
    /// </summary>
    static void PaintClassicBackground(SKCanvas k)
    {
        // The base is one flat colour because a gradient from edge to edge would show a seam where
        // the picture repeats.
        var all = new SKRect(0, 0, W, H);
        using (var p = Look.Fill(Look.Mix(Look.Night1, Look.Night2, 0.35f)))
            k.DrawRect(all, p);

        // Broad glows, periodic like the rest.
        (float X, float Y, float R, SKColor C)[] glows =
        [
            (2.4f, 3.5f, 4.5f, Look.Fade(Look.Haze, 0.2f)),
            (8.4f, 9.8f, 5f, Look.Fade(Look.Azure, 0.16f)),
            (3.6f, 15.4f, 4.8f, Look.Fade(Look.Pink, 0.12f)),
        ];
        // The glow's radius doubles as its reach. The first one, at (2.4, 3.5) with radius 4.5,
        // crosses the left and top edges, so it is drawn four times.
        foreach (var g in glows)
            Wrapped(g.X, g.Y, g.R, (ox, oy) => Look.Glow(k, new SKPoint(g.X + ox, g.Y + oy), g.R, g.C));

        const int Cols = 6;
        // The row count must stay even. Odd rows are shifted by half a step, so with an odd count
        // two unshifted rows would meet at the seam between bottom and top.
        const int Rows = 12;
        const float Dx = W / Cols;
        const float Dy = H / Rows;
        using var fill = Look.Fill(SKColors.White);
        using var line = Look.Stroke(SKColors.White, 0.03f);
        using var dot = Look.Fill(SKColors.White.WithAlpha(28));
        for (var row = 0; row < Rows; row++)
        {
            for (var col = 0; col < Cols; col++)
            {
                // Each cell has its own seed, from 1 to 377 without repeats for this lattice. Size
                // and tilt thus depend on the cell alone, not on how many draws came before, and
                // they are taken outside the lambda so that all copies of a drop match.
                var noise = new ArtNoise((uint)(row * 31 + col * 7 + 1));
                var x = col * Dx + (row % 2 == 1 ? Dx / 2 : 0);
                var y = row * Dy;
                var size = noise.Range(0.22f, 0.34f);
                var tilt = noise.Range(-18, 18);
                var color = Look.Candy[(row * 3 + col * 5) % Look.Candy.Count];
                // The reach has to cover the whole tilted drop with its outline. If it were too
                // small, a copy crossing the opposite edge would be skipped and the drop would
                // look cut off at the seam.
                Wrapped(x, y, size * 2.4f, (ox, oy) =>
                {
                    var at = new SKPoint(x + ox, y + oy);
                    k.Save();
                    k.RotateDegrees(tilt, at.X, at.Y);
                    using var drop = Look.DropPath(at, size);
                    fill.Color = Look.Fade(color, 0.07f);
                    k.DrawPath(drop, fill);
                    line.Color = Look.Fade(color, 0.15f);
                    k.DrawPath(drop, line);
                    k.Restore();
                });
                // Little dots between the drops.
                var dx = x + Dx / 2;
                var dy = y + Dy / 2;
                Wrapped(dx, dy, 0.1f, (ox, oy) => k.DrawCircle(dx + ox, dy + oy, 0.045f, dot));
            }
        }
    }

    // Calls draw for every copy of an item (centre x, y, reach r) that shows inside the tile.
    static void Wrapped(float x, float y, float r, Action<float, float> draw)
    {
        // Tries the item at nine offsets, one tile to each side and none, which is enough while
        // its centre lies in or on the tile. A drop at (0, 0) passes for offsets 0 and W across
        // and 0 and H down, so it appears in all four corners. The draws happen before this
        // returns, so callers may dispose captured paints afterwards.
        for (var ox = -W; ox <= W; ox += W)
        {
            for (var oy = -H; oy <= H; oy += H)
            {
                if (x + ox + r < 0 || x + ox - r > W || y + oy + r < 0 || y + oy - r > H) continue;
                draw(ox, oy);
            }
        }
    }

    /// <summary>A dark plated floor lit from the middle, each corner warmed by its seat's colour.</summary>
    static void PaintArenaFloor(SKCanvas k)
    {
        var all = new SKRect(0, 0, W, H);
        var mid = new SKPoint(W / 2, H / 2);
        // The gradient darkens the edges as well, so the floor needs no separate vignette.
        using (var shader = SKShader.CreateRadialGradient(mid, H * 0.62f,
                   [Look.Mix(Look.Night2, Look.Night3, 0.35f), Look.Night2, Look.Night1, Look.Night0], [0, 0.3f, 0.65f, 1], SKShaderTileMode.Clamp))
        using (var p = Look.Fill(shader))
            k.DrawRect(all, p);

        // Hexagon plates around the middle, in rings that fade outwards.
        const float R = 0.62f;
        const int Bands = 4;
        const float Reach = 8.2f;
        var bands = new SKPathBuilder[Bands];
        for (var i = 0; i < Bands; i++) bands[i] = new SKPathBuilder();
        try
        {
            // Pointed-top hexagons with radius R sit sqrt(3) * R apart, about 1.07, in rows 1.5 *
            // R apart, 0.93. Every second row moves by half a plate to interlock.
            var dx = R * MathF.Sqrt(3);
            var dy = R * 1.5f;
            var rows = (int)MathF.Ceiling(Reach / dy);
            for (var row = -rows; row <= rows; row++)
            {
                var y = mid.Y + row * dy;
                // Testing the low bit also works for the negative rows, where row % 2 would give
                // -1 rather than 1.
                var shift = (row & 1) == 0 ? 0 : dx / 2;
                var cols = (int)MathF.Ceiling(Reach / dx) + 1;
                for (var col = -cols; col <= cols; col++)
                {
                    var x = mid.X + col * dx + shift;
                    // Height differences count for less, which stretches the rings into upright
                    // ellipses to suit the tall screen.
                    var d = MathF.Sqrt((x - mid.X) * (x - mid.X) + (y - mid.Y) * (y - mid.Y) * 0.55f);
                    if (d > Reach || x < -R || x > W + R || y < -R || y > H + R) continue;
                    // Sorts the plate into a ring: d = 3 gives 1.46 and so band 1. A d equal to
                    // Reach would give 4, one past the end, hence the Min.
                    var b = bands[Math.Min(Bands - 1, (int)(d / Reach * Bands))];
                    for (var i = 0; i < 6; i++)
                    {
                        var a = MathF.PI / 6 + i * MathF.PI / 3;
                        // Corners lie at 0.93 of the radius, which leaves a gap of about 0.075
                        // between neighbouring plates.
                        var px = x + R * 0.93f * MathF.Cos(a);
                        var py = y + R * 0.93f * MathF.Sin(a);
                        if (i == 0) b.MoveTo(px, py); else b.LineTo(px, py);
                    }
                    b.Close();
                }
            }
            using var fill = Look.Fill(SKColors.White);
            using var edge = Look.Stroke(SKColors.White, 0.028f);
            for (var i = 0; i < Bands; i++)
            {
                using var plates = bands[i].Detach();
                // The four bands get strengths 1, 0.75, 0.5 and 0.25 from the middle outwards. One
                // path per band lets all its plates share a single fill and a single stroke.
                var strength = 1 - (float)i / Bands;
                fill.Color = Look.Fade(Look.Night3, 0.4f * strength);
                k.DrawPath(plates, fill);
                edge.Color = Look.Fade(Look.Haze, 0.45f * strength);
                k.DrawPath(plates, edge);
            }
        }
        finally
        {
            foreach (var b in bands) b.Dispose();
        }

        // The order is top left, top right, bottom left, bottom right, and the index picks the
        // player colour. Reordering these points gives the corners to other players.
        SKPoint[] corners = [new(0, 0), new(W, 0), new(0, H), new(W, H)];
        for (var i = 0; i < 4; i++)
            Look.Glow(k, corners[i], 4.4f, Look.Fade(Look.Lighten(Look.Players[i], 0.1f), 0.34f));
        Look.Glow(k, mid, 5.5f, SKColors.White.WithAlpha(20));
    }

    /// <summary>The title: chunky candy letters, each its own colour, on a dark outline.</summary>
    static void PaintLogo(SKCanvas k)
    {
        const string Title = "Huedrop";
        // Indexed by letter without wrapping, so the title may not have more letters than there
        // are colours.
        SKColor[] colors = [Look.Pink, Look.Orange, Look.Lemon, Look.Lime, Look.Sky, Look.Azure, Look.Grape];
        const float Width = 9.6f;
        const float Height = 3.2f;

        // Lay the letters out at 1 unit per em, then fit the word into the sprite.
        var letters = new SKPath[Title.Length];
        var widths = new float[Title.Length];
        // Outlines are taken at size 100 and scaled by 0.01, the same factor as the widths, so
        // both are in ems. Hinting is off because fitting to a pixel grid at this size would bend
        // shapes that are enlarged later.
        using (var font = new SKFont(ArtFonts.Bold, 100) { Hinting = SKFontHinting.None, Subpixel = true })
        {
            for (var i = 0; i < Title.Length; i++)
            {
                var s = Title[i].ToString();
                widths[i] = font.MeasureText(s) / 100;
                using var raw = font.GetTextPath(s, SKPoint.Empty);
                var unit = SKMatrix.CreateScale(0.01f, 0.01f);
                letters[i] = new SKPath();
                raw.Transform(in unit, letters[i]);
            }
        }
        const float Tight = -0.03f;
        var total = widths.Sum() + Tight * (Title.Length - 1);
        // The word fills the width less 0.6 on each side. If the letters added up to 4.2 ems, em
        // would be 8.4 / 4.2 = 2 and x would start at 0.6.
        var em = (Width - 1.2f) / total;
        var baseline = Height * 0.7f;
        var x = (Width - total * em) / 2;
        var placed = new SKPath[Title.Length];
        for (var i = 0; i < Title.Length; i++)
        {
            var bounce = i % 2 == 0 ? -0.06f : 0.06f;
            var tilt = i % 2 == 0 ? -5f : 4f;
            var center = new SKPoint(x + widths[i] * em / 2, baseline - 0.35f * em);
            // PostConcat applies its step after the earlier ones: scale, then move into place,
            // then tilt around a centre given in picture units. Another order would swing the
            // letter away from its place.
            var m = SKMatrix.CreateScale(em, em)
                .PostConcat(SKMatrix.CreateTranslation(x, baseline + bounce * em))
                .PostConcat(SKMatrix.CreateRotationDegrees(tilt, center.X, center.Y));
            placed[i] = new SKPath();
            letters[i].Transform(in m, placed[i]);
            letters[i].Dispose();
            x += (widths[i] + Tight) * em;
        }

        var outline = em * 0.2f;
        using (var word = new SKPathBuilder())
        {
            foreach (var p in placed) word.AddPath(p, SKPathAddMode.Append);
            using var all = word.Detach();
            // A stroke lies half on each side of the edge, so twice the outline width is needed to
            // show 0.2 em around the letters.
            using var stroke = Look.Stroke(Look.Ink, outline * 2);
            using var fat = new SKPathBuilder();
            stroke.GetFillPath(all, fat);
            using var fatPath = fat.Detach();
            // Shadow, ink and rim all use the one shape of the whole word, so letters cast no
            // shadows on their neighbours. The coloured faces follow in a separate loop, or this
            // ink would hide them.
            using var merged = Look.Silhouette(fatPath);
            Look.SoftShadow(k, merged, em * 0.05f, em * 0.1f, 0.7f);
            using var ink = Look.Fill(Look.Ink);
            k.DrawPath(merged, ink);
            using var rim = Look.Stroke(Look.Fade(Look.Haze, 0.8f), em * 0.025f);
            k.DrawPath(merged, rim);
        }

        for (var i = 0; i < placed.Length; i++)
        {
            var p = placed[i];
            var color = colors[i];
            var b = p.Bounds;
            // Depth: a darker copy just below the face.
            k.Save();
            k.Translate(0, em * 0.06f);
            using (var depth = Look.Fill(Look.Darken(color, 0.5f)))
                k.DrawPath(p, depth);
            k.Restore();
            using (var face = Look.Vertical(b, Look.Lighten(color, 0.5f), color, Look.Darken(color, 0.12f)))
            using (var paint = Look.Fill(face))
                k.DrawPath(p, paint);
            k.Save();
            k.ClipPath(p, SKClipOperation.Intersect, true);
            // The gloss oval starts above the letter and ends 45% of the way down it, and is wider
            // than the letter, so the clip leaves a curved sheen on the upper part only.
            var gloss = new SKRect(b.Left - b.Width * 0.2f, b.Top - b.Height * 0.35f, b.Right + b.Width * 0.2f, b.Top + b.Height * 0.45f);
            using (var g = Look.Vertical(gloss, SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(30)))
            using (var paint = Look.Fill(g))
                k.DrawOval(gloss, paint);
            k.Restore();
            p.Dispose();
        }

        Look.Glow(k, new SKPoint(0.55f, 0.7f), 0.5f, SKColors.White.WithAlpha(120));
        using (var s = Look.SparklePath(new SKPoint(0.55f, 0.7f), 0.32f, 0.14f))
        using (var paint = Look.Fill(SKColors.White))
            k.DrawPath(s, paint);
        Look.Glow(k, new SKPoint(Width - 0.5f, Height - 0.55f), 0.35f, SKColors.White.WithAlpha(100));
        using (var s = Look.SparklePath(new SKPoint(Width - 0.5f, Height - 0.55f), 0.22f, 0.14f))
        using (var paint = Look.Fill(SKColors.White))
            k.DrawPath(s, paint);
    }
}
