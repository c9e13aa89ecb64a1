/*
 * Checks the registered sprites by reading the pixels they point at. One test renders a fresh
 * catalog at a small scale to see its failures, while the others read the shared fixture's atlas.
 * Sprite UVs are turned back into pixel bounds, and the alpha or colour bytes are then inspected
 * at four bytes per pixel.
 */
using Huedrop.Engine;

namespace Huedrop.Content.Tests.Art;

public class CommonArtTests(PaintedCommonArt art) : IClassFixture<PaintedCommonArt>
{
    [Fact]
    public void Every_common_sprite_paints_something_and_none_fails()
    {
        var catalog = new SpriteCatalog();
        CommonArt.Register(catalog);
        var painted = ArtPainter.Render(catalog, 20);
        // Checked before the pixels, so a painter that failed is reported as such and not as a
        // clear sprite.
        Assert.Empty(painted.Failures);
        painted.Apply();
        foreach (var e in catalog.Entries)
        {
            var s = e.Sprite;
            var img = s.Texture == 0 ? painted.Atlas.Image : painted.Atlas.ExtraTextures[s.Texture - 1];
            // Alpha runs to 255; one pixel above 100 is enough, so thin or soft sprites pass but a
            // nearly invisible one does not.
            Assert.True(MaxAlpha(img, s) > 100, $"{s.Name} is (nearly) clear");
        }
        foreach (var icon in Enum.GetValues<LookIcon>())
            Assert.True(catalog.TryGet(CommonArt.IconName(icon), out _), $"no sprite for {icon}");
        Assert.Equal("icon_music_off", CommonArt.IconName(LookIcon.MusicOff));
    }

    [Fact]
    public void The_white_square_is_opaque_white_to_its_edges()
    {
        var s = art.Catalog[CommonArt.White];
        var img = art.Atlas.Image;
        // Rounding matters: a float product such as 63.99999 would be cut to 63 by the cast alone
        // and shift the box by a pixel.
        var (x0, y0) = ((int)MathF.Round(s.U0 * img.Width), (int)MathF.Round(s.V0 * img.Height));
        var (x1, y1) = ((int)MathF.Round(s.U1 * img.Width), (int)MathF.Round(s.V1 * img.Height));
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var i = (y * img.Width + x) * 4;
                Assert.True(img.Rgba[i] == 255 && img.Rgba[i + 3] == 255, $"({x},{y}) = {img.Rgba[i]},{img.Rgba[i + 3]}");
            }
    }

    [Fact]
    public void The_classic_background_wraps_without_a_seam()
    {
        var s = art.Catalog[CommonArt.ClassicBackground];
        Assert.True(s.Wraps);
        var img = art.Atlas.ExtraTextures[s.Texture - 1];
        Assert.True(img.Wraps);
        // Picks the alpha bytes. Integer division gives 1 only for a minimum of 255; a single 254
        // makes it 0.
        Assert.Equal(1, img.Rgba.Where((_, i) => i % 4 == 3).Min() / 255);

        // Across the wrap, neighbouring pixels differ no more than neighbours inside the picture do.
        double Step(int ax, int ay, int bx, int by)
        {
            var a = (ay * img.Width + ax) * 4;
            var b = (by * img.Width + bx) * 4;
            return Math.Abs(img.Rgba[a] - img.Rgba[b]) + Math.Abs(img.Rgba[a + 1] - img.Rgba[b + 1]) + Math.Abs(img.Rgba[a + 2] - img.Rgba[b + 2]);
        }
        double across = 0, inside = 0;
        for (var y = 0; y < img.Height; y++)
        {
            // The last column meets the first when tiled; the two middle columns give the
            // picture's ordinary step for comparison.
            across += Step(img.Width - 1, y, 0, y);
            inside += Step(img.Width / 2 - 1, y, img.Width / 2, y);
        }
        // The extra 1 leaves room where the inside is almost flat. An inside average of 4 allows
        // up to 7 across the seam.
        Assert.True(across / img.Height <= inside / img.Height * 1.5 + 1, $"x seam {across / img.Height:0.00} per row, inside {inside / img.Height:0.00}");
        across = inside = 0;
        for (var x = 0; x < img.Width; x++)
        {
            across += Step(x, img.Height - 1, x, 0);
            inside += Step(x, img.Height / 2 - 1, x, img.Height / 2);
        }
        Assert.True(across / img.Width <= inside / img.Width * 1.5 + 1, $"y seam {across / img.Width:0.00} per column, inside {inside / img.Width:0.00}");
    }

    static int MaxAlpha(TextureImage img, Sprite s)
    {
        var max = 0;
        var x0 = (int)MathF.Round(s.U0 * img.Width);
        var x1 = (int)MathF.Round(s.U1 * img.Width);
        var y0 = (int)MathF.Round(s.V0 * img.Height);
        var y1 = (int)MathF.Round(s.V1 * img.Height);
        // The end bounds are exclusive, so a neighbouring sprite's pixels are not counted.
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                max = Math.Max(max, img.Rgba[(y * img.Width + x) * 4 + 3]);
        return max;
    }
}
