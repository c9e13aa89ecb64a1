/*
 * Renders the shared painted atlas and several mock screens to PNG files for a person to look at.
 * The one test saves the atlas textures, wraps them as Skia images, then hands Screen a paint
 * callback per picture. Inside the callbacks, sprites and glyph text are cut from those images,
 * while the Look calls draw shapes straight onto the canvas. The asserts only cover the atlas
 * file, so a wrong-looking screen does not fail the test.
 */
using Huedrop.Engine;
using SkiaSharp;

namespace Huedrop.Content.Tests.Art;

/// <summary>
/// Writes the painted atlas and two mock screens to art-preview/ beside the test binaries, to look
/// at the art the way a player sees it.
/// </summary>
public class AtlasPreviewTests(PaintedCommonArt art) : IClassFixture<PaintedCommonArt>
{
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "art-preview");

    [Fact]
    public void The_atlas_and_mock_screens_are_written_as_png()
    {
        var atlasPath = Path.Combine(Folder, "atlas.png");
        ArtPainter.SaveAtlasPng(art.Atlas, atlasPath);
        // File numbers match Sprite.Texture: 0 is the atlas itself, so ExtraTextures[0] is saved
        // as texture1.png.
        for (var i = 0; i < art.Atlas.ExtraTextures.Count; i++)
            ArtPainter.SaveTexturePng(art.Atlas.ExtraTextures[i], Path.Combine(Folder, $"texture{i + 1}.png"));

        using var atlasImage = Image(art.Atlas.Image);
        // ToArray creates the images once. A lazy sequence would build new ones on each pass, and
        // the finally block would then dispose different images from those drawn.
        var extra = art.Atlas.ExtraTextures.Select(Image).ToArray();
        try
        {
            // The callback runs before Screen returns, so the images it captures are still alive.
            // Paint order is layer order: the background must come first or it covers the rest.
            Screen("menu.png", k =>
            {
                Draw(k, atlasImage, extra, CommonArt.MenuBackground, 5.4f, 9.6f);
                Draw(k, atlasImage, extra, CommonArt.Logo, 5.4f, 3.6f);
                Draw(k, atlasImage, extra, CommonArt.Glow, 5.4f, 9.6f, 3, Look.Fade(Look.Pink, 0.4f));
                Look.PillButton(k, new SKRect(1.9f, 8.2f, 8.9f, 9.8f), Look.Pink);
                Look.Text(k, "Classic", new SKPoint(5.4f, 8.9f), 0.8f, SKColors.White);
                Look.PillButton(k, new SKRect(1.9f, 10.4f, 8.9f, 12f), Look.Sky);
                Look.Text(k, "Arena", new SKPoint(5.4f, 11.1f), 0.8f, SKColors.White);
                Look.PillButton(k, new SKRect(1.9f, 12.6f, 8.9f, 14.2f), Look.Lime, pressed: true);
                Look.Text(k, "Scores", new SKPoint(5.4f, 13.3f), 0.8f, SKColors.White);
                Look.IconButton(k, new SKPoint(1.4f, 17.6f), 0.7f, Look.Grape, LookIcon.Music);
                Look.IconButton(k, new SKPoint(3.2f, 17.6f), 0.7f, Look.Azure, LookIcon.SpeakerOff);
                Look.IconButton(k, new SKPoint(9.4f, 17.6f), 0.7f, Look.Orange, LookIcon.Trophy);
                // The escapes are a star and a multiplication sign, which shows characters beyond
                // plain ASCII coming out of the glyph atlas.
                Text(k, art.Atlas.Regular, "Player: Qelto Band  3/10  +15  \u2605 \u00D72", 0.5f, 1.5f, 15.6f, SKColors.White);
            });
            Screen("classic.png", k =>
            {
                Draw(k, atlasImage, extra, CommonArt.ClassicBackground, 5.4f, 9.6f);
                Look.Panel(k, new SKRect(0.6f, 0.6f, 10.2f, 2.4f), 0.5f, Look.PanelTop, Look.PanelBottom);
                Text(k, art.Atlas.Bold, "Hits 42   Goal 45   0:27", 0.62f, 1.2f, 1.75f, SKColors.White);
                for (var i = 0; i < 8; i++)
                {
                    // Eight steps of 45 degrees round the centre. Since y grows downwards they run
                    // clockwise: i = 0 is at the right, and i = 2 is at the bottom, (5.4, 13.0).
                    var a = i * MathF.PI / 4;
                    Look.GlossyCircle(k, new SKPoint(5.4f + 3.4f * MathF.Cos(a), 9.6f + 3.4f * MathF.Sin(a)), 0.7f, Look.Candy[i]);
                }
                Look.GlossyDrop(k, new SKPoint(5.4f, 9.9f), 1f, Look.Pink);
                Draw(k, atlasImage, extra, CommonArt.Star, 2f, 15.5f, 1, Look.Lemon);
                Draw(k, atlasImage, extra, CommonArt.Spark, 3.5f, 15.5f, 1, Look.Sky);
                Draw(k, atlasImage, extra, CommonArt.Ring, 5f, 15.5f, 1, Look.Mint);
                Draw(k, atlasImage, extra, CommonArt.Particle, 6.3f, 15.5f, 1, Look.Pink);
                Draw(k, atlasImage, extra, CommonArt.GoldStar, 7.6f, 15.5f);
                Draw(k, atlasImage, extra, CommonArt.GoldTrophy, 9.1f, 15.5f);
                var x = 1f;
                // Walks the enum itself, so a new icon joins the row without an edit here; it
                // needs a registered sprite under its IconName.
                foreach (var icon in Enum.GetValues<LookIcon>())
                {
                    Draw(k, atlasImage, extra, CommonArt.IconName(icon), x, 17.6f, 0.75f);
                    x += 0.8f;
                }
            });
            Screen("arena.png", k =>
            {
                Draw(k, atlasImage, extra, CommonArt.ArenaFloor, 5.4f, 9.6f);
                Look.Ring(k, new SKPoint(5.4f, 9.6f), 4.6f, 0.18f, Look.Sky, glow: true);
                // The low bit of i picks left or right and i < 2 picks the top, so 0 to 3 go top
                // left, top right, bottom left, bottom right.
                for (var i = 0; i < 4; i++)
                    Look.GlossyCircle(k, new SKPoint(i % 2 == 0 ? 1.3f : 9.5f, i < 2 ? 1.3f : 17.9f), 0.9f, Look.Players[i]);
                Look.IconButton(k, new SKPoint(5.4f, 1.2f), 0.6f, Look.Grape, LookIcon.Pause);
                Look.IconButton(k, new SKPoint(5.4f, 18f), 0.6f, Look.Grape, LookIcon.Home);
            });
            Screen("icons.png", k =>
            {
                k.Clear(Look.Night1);
                var icons = Enum.GetValues<LookIcon>();
                // Four to a row: i = 5 is column 1, row 1, centred at (4.1, 4.0).
                for (var i = 0; i < icons.Length; i++)
                    Draw(k, atlasImage, extra, CommonArt.IconName(icons[i]), 1.6f + i % 4 * 2.5f, 1.6f + i / 4 * 2.4f, 2f);
                // Strides through the lists for variety: colours 0, 2, 4, 6 and icons 0, 3, 6, 9,
                // so there must be at least ten icons.
                for (var i = 0; i < 4; i++)
                    Look.IconButton(k, new SKPoint(1.6f + i * 2.5f, 9.4f), 0.9f, Look.Candy[i * 2], icons[i * 3]);
                Look.Panel(k, new SKRect(0.6f, 11f, 10.2f, 15f), 0.6f, Look.PanelTop, Look.PanelBottom);
                Look.Text(k, "High scores", new SKPoint(5.4f, 12f), 0.7f, Look.TextGold);
                Text(k, art.Atlas.Regular, "1.  Qelto Band      128", 0.5f, 1.2f, 13.4f, Look.TextSoft);
                Text(k, art.Atlas.Bold, "2.  Zorbie éàü        97", 0.5f, 1.2f, 14.3f, SKColors.White);
                Look.Star(k, new SKPoint(1.6f, 16.8f), 0.8f, Look.Lemon);
                Look.Ring(k, new SKPoint(4.1f, 16.8f), 0.7f, 0.12f, Look.Mint, glow: true);
                Look.Glow(k, new SKPoint(6.6f, 16.8f), 1f, Look.Pink, 0.1f);
                Look.GlossyDrop(k, new SKPoint(9.1f, 17.1f), 0.6f, Look.Sky);
            });
        }
        finally
        {
            // Runs even when a screen throws, since these images hold native memory and are not
            // covered by a using.
            foreach (var e in extra) e.Dispose();
        }
        Assert.True(new FileInfo(atlasPath).Length > 1000);
        // Reading the file back shows that it is a decodable PNG of the atlas's size, not merely a
        // file with bytes in it.
        using var back = SKBitmap.Decode(atlasPath);
        Assert.Equal((art.Atlas.Image.Width, art.Atlas.Image.Height), (back.Width, back.Height));
    }

    /// <summary>
    /// 540 / 50 by 960 / 50 gives a canvas of 10.8 x 19.2 units, which is why (5.4, 9.6) is the
    /// centre in the screens above.
    /// </summary>
    const float Scale = 50; // px per unit of the 540 × 960 preview

    static void Screen(string name, Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(540, 960, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Black);
        // Set before paint runs, so callbacks work in design units while the surface stays in
        // pixels.
        surface.Canvas.Scale(Scale);
        paint(surface.Canvas);
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Folder);
        // Create truncates an existing file, so a rerun replaces the previous preview.
        using var f = File.Create(Path.Combine(Folder, name));
        data.SaveTo(f);
    }

    /// <summary>
    /// Reads the bytes as premultiplied RGBA, four per pixel with rows tightly packed. The pixels
    /// are copied, and the caller must dispose the image.
    /// </summary>
    static SKImage Image(TextureImage t) =>
        SKImage.FromPixelCopy(new SKImageInfo(t.Width, t.Height, SKColorType.Rgba8888, SKAlphaType.Premul), t.Rgba);

    // Draws a sprite centred at (x, y) in y-down design units, tinted like a renderer would.
    void Draw(SKCanvas k, SKImage atlas, SKImage[] extra, string name, float x, float y, float scale = 1, SKColor? tint = null)
    {
        // The catalog must already have been painted, because the sprite's texture number and UVs
        // say where its pixels are.
        var s = art.Catalog[name];
        var img = s.Texture == 0 ? atlas : extra[s.Texture - 1];
        // UVs are fractions of the texture, so they are multiplied by the size of the image chosen
        // above. The drawn size comes from Size in design units instead, which keeps it
        // independent of the painting resolution.
        var src = new SKRect(s.U0 * img.Width, s.V0 * img.Height, s.U1 * img.Width, s.V1 * img.Height);
        var w = s.Size.X * scale;
        var h = s.Size.Y * scale;
        var dst = new SKRect(x - w / 2, y - h / 2, x + w / 2, y + h / 2);
        using var p = new SKPaint { IsAntialias = true };
        // Modulate multiplies channel by channel: white keeps the sprite as painted, and a tint
        // with lower alpha fades it. Without a tint no filter is set.
        if (tint is { } t) p.ColorFilter = SKColorFilter.CreateBlendMode(t, SKBlendMode.Modulate);
        k.DrawImage(img, src, dst, new SKSamplingOptions(SKFilterMode.Linear), p);
    }

    // Lays out a line from the glyph atlas the way the host does: pen on the baseline, boxes y up.
    void Text(SKCanvas k, GlyphSet set, string text, float size, float x, float baseline, SKColor color)
    {
        using var atlas = Image(art.Atlas.Image);
        using var p = new SKPaint { IsAntialias = true, ColorFilter = SKColorFilter.CreateBlendMode(color, SKBlendMode.Modulate) };
        foreach (var ch in text)
        {
            // A character without a glyph is skipped and the pen stays put, so the following
            // letters close the gap.
            if (!set.TryGet(ch, out var g)) continue;
            var src = new SKRect(g.U0 * atlas.Width, g.V0 * atlas.Height, g.U1 * atlas.Width, g.V1 * atlas.Height);
            // OffsetY points up from the baseline but the canvas runs down, hence the minus. With
            // baseline 15.6, size 0.5 and OffsetY -0.2 the bottom is 15.7, just under the line; a
            // Height of 0.8 puts the top at 15.3.
            var bottom = baseline - g.OffsetY * size;
            var dst = new SKRect(x + g.OffsetX * size, bottom - g.Height * size, x + (g.OffsetX + g.Width) * size, bottom);
            k.DrawImage(atlas, src, dst, new SKSamplingOptions(SKFilterMode.Linear), p);
            // Moves by Advance, not by the box width, because the box may start before the pen or
            // reach past the next one.
            x += g.Advance * size;
        }
    }
}
