/*
 * Paints small catalogues of test sprites with ArtPainter and reads the resulting pixels and
 * texture coordinates back. Most tests start from Fixture, paint it at some density in pixels per
 * unit, and turn a sprite's U and V fractions into pixels with Texel or Box before looking at them
 * with Pixel. Paint leaves the coordinates on the catalogue's own sprites, so a second paint of
 * the same catalogue overwrites what the first one set. Render holds them back until Apply is
 * called.
 */
using Huedrop.Engine;
using SkiaSharp;

namespace Huedrop.Content.Tests.Art;

public class ArtPainterTests
{
    /// <summary>
    /// Sizes are in sprite units, not pixels: the painter has scaled the canvas by the density
    /// before this draws.
    /// </summary>
    static void FillAll(SKCanvas k, SKColor color, float w, float h)
    {
        using var p = new SKPaint { Color = color };
        k.DrawRect(new SKRect(0, 0, w, h), p);
    }

    /// <summary>A few odd sizes, a red dot in the middle of one, and a wrapping picture.</summary>
    static SpriteCatalog Fixture()
    {
        var c = new SpriteCatalog();
        c.Add("wide", 3.1f, 0.4f, k => FillAll(k, SKColors.Blue, 3.1f, 0.4f));
        c.Add("tall", 0.3f, 2.7f, k => FillAll(k, SKColors.Green, 0.3f, 2.7f));
        c.Add("dot", 1, 1, k =>
        {
            using var p = new SKPaint { Color = SKColors.Red, IsAntialias = true };
            k.DrawCircle(0.5f, 0.5f, 0.2f, p);
        });
        c.Add("half", 0.5f, 0.5f, k => FillAll(k, new SKColor(255, 0, 0, 128), 0.5f, 0.5f));
        // Far less than a pixel at the densities used here (0.54 at 54 per unit), yet it must
        // still get a box that is not empty. Its paint is much larger than the sprite, so it also
        // needs clipping.
        c.Add("tiny", 0.01f, 0.01f, k => FillAll(k, SKColors.White, 1, 1));
        c.Add("tile", 2, 1, k => FillAll(k, SKColors.Yellow, 2, 1), ownTexture: true);
        for (var i = 0; i < 30; i++)
        {
            // Widths grow while heights shrink, from 0.2 x 1.4 for box0 to 1.65 x 0.675 for box29,
            // so the packer meets many shapes. Each paints 10 x 10 units and would run over its
            // neighbours if the painter did not clip.
            var s = 0.2f + i * 0.05f;
            c.Add("box" + i, s, 1.5f - s * 0.5f, k => FillAll(k, SKColors.White, 10, 10));
        }
        return c;
    }

    /// <summary>
    /// Rounds down to the pixel that holds the point. A coordinate of exactly 1 would give an index
    /// one past the edge, so callers pass points inside a sprite.
    /// </summary>
    static (int X, int Y) Texel(TextureImage img, float u, float v) =>
        ((int)MathF.Floor(u * img.Width), (int)MathF.Floor(v * img.Height));

    static (byte R, byte G, byte B, byte A) Pixel(TextureImage img, int x, int y)
    {
        // Rows follow each other without gaps, four bytes to a pixel.
        var i = (y * img.Width + x) * 4;
        return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2], img.Rgba[i + 3]);
    }

    /// <summary>
    /// Edges fall on whole pixels, but the fraction times the size can come out as 11.9999, so this
    /// rounds where Texel rounds down. X1 and Y1 are the first pixels outside the box.
    /// </summary>
    static (int X0, int Y0, int X1, int Y1) Box(TextureImage img, float u0, float v0, float u1, float v1) =>
        ((int)MathF.Round(u0 * img.Width), (int)MathF.Round(v0 * img.Height), (int)MathF.Round(u1 * img.Width), (int)MathF.Round(v1 * img.Height));

    [Theory]
    [InlineData(54f)]
    [InlineData(17.5f)]
    [InlineData(100f)]
    public void Every_region_is_inside_the_atlas_and_none_overlap(float ppu)
    {
        var c = Fixture();
        CommonArt.Register(c);
        var atlas = ArtPainter.Paint(c, ppu);
        var img = atlas.Image;
        Assert.InRange(img.Width, 1, 4096);
        Assert.InRange(img.Height, 1, 4096);
        Assert.Equal(img.Width * img.Height * 4, img.Rgba.Length);

        var boxes = new List<(string Name, (int X0, int Y0, int X1, int Y1) B)>();
        // Sprites with their own texture are left out: their coordinates refer to another image
        // and, running from 0 to 1, would seem to cover this whole atlas.
        foreach (var e in c.Entries.Where(e => !e.OwnTexture))
        {
            var s = e.Sprite;
            Assert.True(s.Texture == 0, $"{s.Name} texture {s.Texture}");
            boxes.Add((s.Name, Box(img, s.U0, s.V0, s.U1, s.V1)));
        }
        // Glyphs live in the same image as the sprites, so they go into the same overlap check.
        foreach (var (set, face) in new[] { (atlas.Regular, "regular"), (atlas.Bold, "bold") })
            foreach (var ch in "AZaz09/+-.:?")
            {
                Assert.True(set.TryGet(ch, out var g), $"{face} '{ch}'");
                boxes.Add(($"{face} '{ch}'", Box(img, g.U0, g.V0, g.U1, g.V1)));
            }

        foreach (var (name, b) in boxes)
        {
            Assert.True(b.X0 >= 0 && b.Y0 >= 0 && b.X1 <= img.Width && b.Y1 <= img.Height, $"{name} {b} outside {img.Width}x{img.Height}");
            Assert.True(b.X1 > b.X0 && b.Y1 > b.Y0, $"{name} empty {b}");
        }
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i].B, boxes[j].B);
                // Strict comparisons let boxes touch: X ranges 0 to 10 and 10 to 20 do not
                // overlap, because 10 < 10 is false.
                var overlap = a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;
                Assert.False(overlap, $"{boxes[i].Name} {a} overlaps {boxes[j].Name} {b}");
            }
    }

    [Fact]
    public void Pixels_read_back_premultiplied_at_the_sprite_centres()
    {
        var c = Fixture();
        var atlas = ArtPainter.Paint(c, 40);
        var img = atlas.Image;
        (string Name, (byte, byte, byte, byte) Expected)[] cases =
        [
            ("dot", (255, 0, 0, 255)),
            ("half", (128, 0, 0, 128)),
            ("wide", (0, 0, 255, 255)),
            ("tall", (0, 128, 0, 255)),
        ];
        // Colours are stored already multiplied by alpha: the half-clear red of 255 at alpha 128
        // reads back as 255 * 128 / 255 = 128.
        foreach (var (name, expected) in cases)
        {
            var s = c[name];
            var (x, y) = Texel(img, (s.U0 + s.U1) / 2, (s.V0 + s.V1) / 2);
            var got = Pixel(img, x, y);
            Assert.True(Close(got, expected), $"{name} at ({x},{y}): {got}, expected {expected}");
        }
        // A corner of the dot's box lies outside its circle: clear.
        var d = c["dot"];
        // The step inwards is at most about 4 pixels, as the atlas is no wider than 4096. The
        // dot's box is 40 pixels wide and its circle starts 12 pixels from each side, so the point
        // stays clear of the ink.
        var corner = Texel(img, d.U0 + 0.001f, d.V0 + 0.001f);
        Assert.Equal((byte)0, Pixel(img, corner.X, corner.Y).A);
    }

    /// <summary>
    /// Allows 2 steps per channel for rounding in blending. Byte differences are computed as int,
    /// so a negative one does not wrap.
    /// </summary>
    static bool Close((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) =>
        Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2 && Math.Abs(a.A - b.A) <= 2;

    [Fact]
    public void Edges_are_copied_into_the_padding_so_sampling_shows_no_seam()
    {
        var c = Fixture();
        var atlas = ArtPainter.Paint(c, 54);
        var img = atlas.Image;
        var s = c["wide"];
        var (x0, y0, x1, y1) = Box(img, s.U0, s.V0, s.U1, s.V1);
        var blue = ((byte)0, (byte)0, (byte)255, (byte)255);
        (int X, int Y)[] outside = [(x0 - 1, (y0 + y1) / 2), (x1, (y0 + y1) / 2), ((x0 + x1) / 2, y0 - 1), ((x0 + x1) / 2, y1), (x0 - 1, y0 - 1), (x1, y1)];
        // The points lie one pixel beyond the middle of each side and beyond two opposite corners.
        // Filtering between pixels would blend these in at the sprite's edge.
        foreach (var (x, y) in outside)
        {
            if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
            Assert.True(Pixel(img, x, y) == blue, $"padding at ({x},{y}) is {Pixel(img, x, y)}");
        }
    }

    [Fact]
    public void A_repaint_at_another_density_keeps_the_sprites_and_moves_their_coordinates()
    {
        var c = Fixture();
        var sprites = c.Entries.Select(e => e.Sprite).ToArray();
        var first = ArtPainter.Paint(c, 30);
        // ToArray takes the values now. A lazy query would run after the second paint and compare
        // the new coordinates with themselves.
        var before = sprites.Select(s => (s.U0, s.V0, s.U1, s.V1)).ToArray();
        var tileBefore = first.ExtraTextures[0].Width;

        var second = ArtPainter.Paint(c, 75);
        Assert.Equal(sprites, c.Entries.Select(e => e.Sprite));
        Assert.Equal(75f, second.PixelsPerUnit);
        Assert.True(second.Image.Width * second.Image.Height > first.Image.Width * first.Image.Height,
            $"{first.Image.Width}x{first.Image.Height} then {second.Image.Width}x{second.Image.Height}");
        // The wrapping tile keeps 0 to 1 at any density, so it is not counted. More than half is
        // enough, since a sprite may land on the same fractions by chance.
        var moved = sprites.Where((s, i) => !s.Wraps && (s.U0, s.V0, s.U1, s.V1) != before[i]).Count();
        Assert.True(moved > sprites.Length / 2, $"only {moved} of {sprites.Length} sprites moved");
        // The tile is 2 units wide: 2 * 75 = 150 pixels now, and 2 * 30 = 60 before.
        Assert.Equal(150, second.ExtraTextures[0].Width);
        Assert.Equal(60, tileBefore);
    }

    [Fact]
    public void A_wrapping_sprite_gets_a_texture_of_its_own()
    {
        var c = Fixture();
        var atlas = ArtPainter.Paint(c, 50);
        var tile = c["tile"];
        // Texture 0 is the shared atlas, so the first extra texture has number 1.
        Assert.Equal(1, tile.Texture);
        Assert.True(tile.Wraps);
        Assert.Equal((0f, 0f, 1f, 1f), (tile.U0, tile.V0, tile.U1, tile.V1));
        var img = Assert.Single(atlas.ExtraTextures);
        Assert.True(img.Wraps);
        Assert.Equal((100, 50), (img.Width, img.Height));
        // The last pixel of the 100 x 50 image, which shows that the paint reaches the far corner.
        Assert.Equal(((byte)255, (byte)255, (byte)0, (byte)255), Pixel(img, 99, 49));
    }

    [Fact]
    public void Sprites_too_big_for_one_atlas_are_painted_at_a_lower_density()
    {
        var c = new SpriteCatalog();
        // 20 million pixels at the asked density; one atlas holds under 17.
        for (var i = 0; i < 20; i++)
            c.Add("big" + i, 10, 10, k => FillAll(k, SKColors.Red, 10, 10));
        var atlas = ArtPainter.Paint(c, 100);
        Assert.True(atlas.PixelsPerUnit < 100, $"density {atlas.PixelsPerUnit}");
        // At a density of 40 the twenty sprites need only 20 * 400 * 400 = 3.2 million pixels, so
        // falling that low would waste sharpness.
        Assert.True(atlas.PixelsPerUnit > 40, $"density {atlas.PixelsPerUnit} lowered further than needed");
        Assert.InRange(atlas.Image.Width, 1, 4096);
        Assert.InRange(atlas.Image.Height, 1, 4096);
        var s = c["big19"];
        Assert.InRange(s.U1, 0, 1);
        Assert.InRange(s.V1, 0, 1);
    }

    [Fact]
    public void A_painter_that_throws_leaves_its_sprite_clear_and_the_rest_painted()
    {
        var c = Fixture();
        c.Add("broken", 1, 1, k =>
        {
            // Fails after drawing, with a Save not restored and a scale in force. If that state
            // leaked, pictures painted afterwards would come out five times too large.
            FillAll(k, SKColors.Red, 1, 1);
            k.Save();
            k.Scale(5);
            throw new InvalidOperationException("boom");
        });
        var painted = ArtPainter.Render(c, 40);
        Assert.Equal(["broken"], painted.Failures);
        // Nothing lands on the sprites until Apply.
        Assert.Equal((0f, 0f, 1f, 1f), (c["dot"].U0, c["dot"].V0, c["dot"].U1, c["dot"].V1));
        painted.Apply();
        var d = c["dot"];
        var (x, y) = Texel(painted.Atlas.Image, (d.U0 + d.U1) / 2, (d.V0 + d.V1) / 2);
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), Pixel(painted.Atlas.Image, x, y));
    }

    [Fact]
    public void Progress_climbs_to_one()
    {
        var seen = new List<float>();
        ArtPainter.Paint(Fixture(), 20, new SyncProgress(seen.Add));
        Assert.NotEmpty(seen);
        Assert.Equal(1f, seen[^1], 3);
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"progress fell from {seen[i - 1]} to {seen[i]}");
    }

    /// <summary>
    /// NaN needs a case of its own because every ordering comparison with it is false, so a plain
    /// test for zero or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_density_that_is_not_a_positive_number_is_refused(float ppu) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtPainter.Paint(Fixture(), ppu));

    /// <summary>
    /// Progress&lt;T&gt; posts its reports to another context, where they could arrive late or out
    /// of order. This one calls back at once, so the list is complete when Paint returns.
    /// </summary>
    sealed class SyncProgress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }

    [Fact]
    public void The_painter_marks_opaque_pictures_and_where_a_large_one_with_a_clear_middle_has_ink()
    {
        var c = new SpriteCatalog();
        var solid = c.Add("solid", 4, 4, k => FillAll(k, SKColors.Blue, 4, 4));
        var tile = c.Add("tile", 2, 2, k => FillAll(k, SKColors.Yellow, 2, 2), ownTexture: true);
        var ring = c.Add("ring", 4, 4, k =>
        {
            using var p = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.3f };
            k.DrawCircle(2, 2, 1.8f, p);
        });
        var dot = c.Add("dot", 1, 1, k =>
        {
            using var p = new SKPaint { Color = SKColors.Red, IsAntialias = true };
            k.DrawCircle(0.5f, 0.5f, 0.2f, p);
        });
        var atlas = ArtPainter.Paint(c, 64);

        Assert.True(solid.Opaque && tile.Opaque);
        Assert.False(ring.Opaque || dot.Opaque);
        Assert.Null(solid.Ink);
        Assert.Null(dot.Ink);   // too small to be worth splitting

        // The ring's middle is left out, and every pixel with ink lies in a rectangle.
        var ink = Assert.IsType<float[]>(ring.Ink);
        var x0 = (int)MathF.Round(ring.U0 * atlas.Image.Width);
        var y0 = (int)MathF.Round(ring.V0 * atlas.Image.Height);
        // 4 units at 64 pixels per unit.
        var (w, h) = (256, 256);
        var covered = 0.0;
        for (var k = 0; k < ink.Length; k += 4) covered += (ink[k + 2] - ink[k]) * (ink[k + 3] - ink[k + 1]);
        // The stroke runs from radius 1.65 to 1.95, about 3.4 of the 16 square units or 0.21, so
        // rectangles that hold it all cannot cover less than 0.2. The upper limit shows that a
        // good part of the clear middle was dropped.
        Assert.InRange(covered, 0.2, 0.8);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                if (Pixel(atlas.Image, x0 + x, y0 + y).A == 0) continue;
                var inside = false;
                // The slack of 0.01 pixel absorbs float error in fraction times size. Both edges
                // shift the same way, so rectangles that share an edge leave no gap between them.
                for (var k = 0; k < ink.Length && !inside; k += 4)
                    inside = x >= ink[k] * w - 0.01f && x < ink[k + 2] * w - 0.01f && y >= ink[k + 1] * h - 0.01f && y < ink[k + 3] * h - 0.01f;
                Assert.True(inside, $"ink at ({x}, {y}) outside every rectangle");
            }
    }
}
