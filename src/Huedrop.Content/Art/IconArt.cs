using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// The game's icon: a glossy rainbow drop on the night sky of the menus, in a rounded square. Small
/// sizes drop the details that would turn to mush (stars, face, fine rim) and draw the drop larger with
/// a darker outline, so it still reads at 16 px.
/// </summary>
public static class IconArt
{
    /// <summary>The sizes a desktop asks for (the freedesktop hicolor theme's usual set).</summary>
    public static readonly IReadOnlyList<int> Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels, straight (unpremultiplied) BGRA.</summary>
    public static SKBitmap Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Bgra8888, SKAlphaType.Unpremul));
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Bgra8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        c.Scale(size);
        PaintUnit(c, size);
        c.Flush();
        surface.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        return bitmap;
    }

    /// <summary>
    /// Writes every size as <c>DIR/&lt;n&gt;x&lt;n&gt;/apps/<paramref name="fileName"/></c>, the layout of an
    /// icon theme folder; returns the files written.
    /// </summary>
    public static IReadOnlyList<string> Export(string dir, string fileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dir);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        var written = new List<string>();
        foreach (var size in Sizes)
        {
            var folder = Path.Combine(dir, $"{size}x{size}", "apps");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, fileName);
            using var bitmap = Paint(size);
            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new IOException($"could not encode the {size} px icon");
            using (var file = File.Create(path)) data.SaveTo(file);
            written.Add(path);
        }
        return written;
    }

    // Painted in a 1 × 1 box, y down.
    static void PaintUnit(SKCanvas c, int pixels)
    {
        var tiny = pixels <= 24;
        var small = pixels <= 48;
        var px = 1f / pixels;

        // The tile: small icons fill their square (every pixel counts), larger ones keep a margin.
        var inset = tiny ? 0.5f * px : 0.06f;
        var tile = new SKRect(inset, inset, 1 - inset, 1 - inset);
        var corner = tile.Width * 0.23f;
        using var tilePath = Look.RoundRect(tile, corner);
        if (!small) Look.SoftShadow(c, tilePath, 0.015f, 0.012f, 0.45f);
        using (var sky = Look.Vertical(tile, Look.Night3, Look.Night2, Look.Night1))
        using (var p = Look.Fill(sky))
            c.DrawPath(tilePath, p);
        c.Save();
        c.ClipPath(tilePath, SKClipOperation.Intersect, true);
        Look.Glow(c, new SKPoint(0.28f, 0.86f), 0.55f, Look.Fade(Look.Haze, 0.55f));
        if (!small)
        {
            ReadOnlySpan<(float X, float Y, float R)> stars = [(0.2f, 0.2f, 0.035f), (0.82f, 0.26f, 0.05f), (0.8f, 0.78f, 0.03f), (0.16f, 0.62f, 0.025f)];
            foreach (var (x, y, r) in stars)
            {
                using var star = Look.SparklePath(new SKPoint(x, y), r);
                using var p = Look.Fill(Look.Fade(SKColors.White, 0.9f));
                c.DrawPath(star, p);
            }
        }
        c.Restore();
        using (var rim = Look.Stroke(Look.Fade(Look.PanelRim, small ? 0.45f : 0.6f), small ? MathF.Max(px, 0.025f) : 0.012f))
            c.DrawPath(tilePath, rim);

        // The drop, its colours running through the palette from its upper left to its lower right.
        var height = tiny ? 0.84f : 0.72f;
        var r0 = height / 3.1f;
        var center = new SKPoint(0.5f, 0.52f + 0.55f * r0);
        using var drop = Look.DropPath(center, r0);
        Look.SoftShadow(c, drop, small ? 0.01f : 0.02f, small ? 0.015f : 0.025f, 0.6f);
        var top = center.Y - 2.1f * r0;
        var bottom = center.Y + r0;
        using (var rainbow = SKShader.CreateLinearGradient(new SKPoint(center.X - 1.1f * r0, top + 0.2f * (bottom - top)), new SKPoint(center.X + 1.1f * r0, bottom),
                   [Look.Pink, Look.Orange, Look.Lemon, Look.Lime, Look.Sky, Look.Azure, Look.Grape], SKShaderTileMode.Clamp))
        using (var p = Look.Fill(rainbow))
            c.DrawPath(drop, p);
        c.Save();
        c.ClipPath(drop, SKClipOperation.Intersect, true);
        // Volume: the rim falls into shade, the upper left catches the light.
        using (var shade = SKShader.CreateRadialGradient(new SKPoint(center.X - 0.3f * r0, center.Y - 0.5f * r0), 1.9f * r0,
                   [SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0), Look.Fade(Look.Night0, 0.45f)], [0, 0.5f, 1], SKShaderTileMode.Clamp))
        using (var p = Look.Fill(shade))
            c.DrawPath(drop, p);
        var hi = new SKRect(center.X - r0 * 0.66f, center.Y - r0 * 1.05f, center.X - r0 * 0.1f, center.Y + r0 * 0.05f);
        using (var gloss = Look.Vertical(hi, SKColors.White.WithAlpha((byte)(tiny ? 235 : 210)), SKColors.White.WithAlpha(0)))
        using (var p = Look.Fill(gloss))
            c.DrawOval(hi, p);
        c.Restore();
        using (var edge = Look.Stroke(Look.Fade(Look.Ink, tiny ? 0.95f : 0.8f), tiny ? MathF.Max(1.1f * px, 0.03f) : 0.022f))
            c.DrawPath(drop, edge);

        // The mascot's face where there are pixels enough for it.
        if (pixels >= 32) Face(c, center, r0, pixels >= 64);
    }

    static void Face(SKCanvas c, SKPoint center, float r, bool detail)
    {
        var eyeY = center.Y + 0.02f * r;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var ex = center.X + side * 0.36f * r;
            using (var p = Look.Fill(SKColors.White))
                c.DrawOval(new SKRect(ex - 0.19f * r, eyeY - 0.24f * r, ex + 0.19f * r, eyeY + 0.24f * r), p);
            using (var p = Look.Fill(Look.Ink))
                c.DrawOval(new SKRect(ex - 0.11f * r, eyeY - 0.12f * r, ex + 0.13f * r, eyeY + 0.2f * r), p);
            if (detail)
            {
                using (var p = Look.Fill(SKColors.White))
                    c.DrawCircle(ex - 0.015f * r, eyeY - 0.03f * r, 0.05f * r, p);
                Look.Glow(c, new SKPoint(center.X + side * 0.62f * r, center.Y + 0.4f * r), 0.2f * r, Look.Fade(Look.Pink, 0.85f));
            }
        }
        using var smile = Look.Stroke(Look.Ink, (detail ? 0.075f : 0.1f) * r);
        c.DrawArc(new SKRect(center.X - 0.24f * r, center.Y + 0.22f * r, center.X + 0.24f * r, center.Y + 0.6f * r), 20, 140, false, smile);
    }
}
