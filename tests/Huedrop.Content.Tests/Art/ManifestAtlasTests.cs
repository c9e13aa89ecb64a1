/*
 * Paints every sprite of the content manifest at two pixel densities and checks the result box by
 * box. Sprites in the shared texture and the glyphs of both faces claim their padded boxes in one
 * grid of owners, so an overlap fails with both names. Sprites with a texture of their own are
 * checked for size, content and an index no other sprite holds. The PNG files are written last, so
 * a run that fails a check writes none.
 */
using Huedrop.Engine;

namespace Huedrop.Content.Tests.Art;

/// <summary>
/// The atlas the game paints while loading, from the whole content manifest. Each run also leaves it in
/// art-preview/ beside the test binaries (atlas.png, textureN.png), to look at the art.
/// </summary>
public class ManifestAtlasTests
{
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "art-preview");

    [Theory]
    [InlineData(20f)]
    [InlineData(54f)]
    public void Every_declared_sprite_is_painted_apart_from_the_others_and_shows_something(float ppu)
    {
        var catalog = new ContentLibrary().Sprites;
        var painted = ArtPainter.Render(catalog, ppu);
        Assert.Empty(painted.Failures);
        painted.Apply();
        var atlas = painted.Atlas;
        var img = atlas.Image;
        Assert.Equal(ppu, atlas.PixelsPerUnit);

        // Each box with its padding: no pixel of the shared texture belongs to two of them, or one
        // picture's edge bleeds into its neighbour when sampled.
        var owner = new string?[img.Width * img.Height];
        void Claim(string name, float u0, float v0, float u1, float v1)
        {
            var (x0, y0, x1, y1) = Box(img, u0, v0, u1, v1);
            Assert.True(x0 >= 0 && y0 >= 0 && x1 <= img.Width && y1 <= img.Height && x1 > x0 && y1 > y0,
                $"{name} box ({x0}, {y0})–({x1}, {y1}) is not inside the {img.Width}×{img.Height} atlas");
            // The padding is clipped at the atlas edge, so a picture may lie right against the
            // border. Both neighbours claim their own padding, so two pictures need at least twice
            // the padding between them.
            for (var y = Math.Max(0, y0 - ArtPainter.Padding); y < Math.Min(img.Height, y1 + ArtPainter.Padding); y++)
                for (var x = Math.Max(0, x0 - ArtPainter.Padding); x < Math.Min(img.Width, x1 + ArtPainter.Padding); x++)
                {
                    ref var o = ref owner[y * img.Width + x];
                    Assert.True(o is null, $"{name} overlaps {o} at ({x}, {y})");
                    o = name;
                }
        }

        var ownTextures = new HashSet<int>();
        foreach (var e in catalog.Entries)
        {
            var s = e.Sprite;
            if (e.OwnTexture)
            {
                // Texture 0 is the shared atlas, so own textures count from 1 and texture n sits
                // at index n − 1.
                Assert.InRange(s.Texture, 1, atlas.ExtraTextures.Count);
                Assert.True(ownTextures.Add(s.Texture), $"{s.Name} shares texture {s.Texture}");
                var own = atlas.ExtraTextures[s.Texture - 1];
                Assert.Equal(ArtPainter.PixelSize(s, ppu), (own.Width, own.Height));
                Assert.True(MaxAlpha(own, 0, 0, own.Width, own.Height) > 0, $"{s.Name} is blank");
                continue;
            }
            Assert.Equal(0, s.Texture);
            Claim(s.Name, s.U0, s.V0, s.U1, s.V1);
            var (x0, y0, x1, y1) = Box(img, s.U0, s.V0, s.U1, s.V1);
            Assert.Equal(ArtPainter.PixelSize(s, ppu), (x1 - x0, y1 - y0));
            Assert.True(MaxAlpha(img, x0, y0, x1, y1) > 0, $"{s.Name} is blank");
        }
        // The indices are distinct and lie in 1..Count, so equal counts mean that no extra texture
        // is left without a sprite.
        Assert.Equal(atlas.ExtraTextures.Count, ownTextures.Count);

        // Shared by both faces: a glyph equal to one already seen is not claimed again, as its
        // second claim would count as an overlap.
        var glyphs = new HashSet<Glyph>();
        foreach (var (set, face) in new[] { (atlas.Regular, "regular"), (atlas.Bold, "bold") })
            foreach (var ch in ContentManifest.Characters)
                // A character the face lacks stands in with "?", one box for all of them.
                if (set.TryGet(ch, out var g) && glyphs.Add(g))
                    Claim($"{face} '{ch}'", g.U0, g.V0, g.U1, g.V1);

        ArtPainter.SaveAtlasPng(atlas, Path.Combine(Folder, "atlas.png"));
        for (var i = 0; i < atlas.ExtraTextures.Count; i++)
            ArtPainter.SaveTexturePng(atlas.ExtraTextures[i], Path.Combine(Folder, $"texture{i + 1}.png"));
    }

    /// <summary>
    /// Turns texture coordinates back into pixels, with the right and bottom edges exclusive. It
    /// rounds because a float quotient can come back a hair low: 6.9999995 is pixel 7, where a
    /// plain cast would give 6.
    /// </summary>
    static (int X0, int Y0, int X1, int Y1) Box(TextureImage img, float u0, float v0, float u1, float v1) =>
        ((int)MathF.Round(u0 * img.Width), (int)MathF.Round(v0 * img.Height), (int)MathF.Round(u1 * img.Width), (int)MathF.Round(v1 * img.Height));

    static int MaxAlpha(TextureImage img, int x0, int y0, int x1, int y1)
    {
        var max = 0;
        // Alpha is the fourth byte of each pixel: in an image 10 wide, pixel (2, 1) has it at (1 *
        // 10 + 2) * 4 + 3 = 51.
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                max = Math.Max(max, img.Rgba[(y * img.Width + x) * 4 + 3]);
        return max;
    }
}
