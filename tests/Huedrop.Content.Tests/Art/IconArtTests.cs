/*
 * Tests the application icons in two ways: sample pixels show that each painted size has the
 * expected design, and a pixel comparison shows that the committed PNG files still match what the
 * code paints. Both walk IconArt.Sizes, so a size added there also needs an exported file.
 */
using SkiaSharp;

namespace Huedrop.Content.Tests.Art;

public class IconArtTests
{
    static readonly string Committed = Path.Combine(RepoRoot(), "packaging", "linux", "icons", "hicolor");

    static string RepoRoot()
    {
        // Climbs from the test binaries until a folder holds the solution file, so the build
        // output's depth does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Huedrop.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (Huedrop.slnx) is not above the test folder");
    }

    [Fact]
    public void Every_size_is_a_drop_on_a_tile_with_clear_corners_above_the_smallest()
    {
        foreach (var size in IconArt.Sizes)
        {
            using var icon = IconArt.Paint(size);
            Assert.Equal((size, size), (icon.Width, icon.Height));
            // The middle of the drop: opaque and brightly coloured, not the night tile.
            var mid = icon.GetPixel(size / 2, size * 3 / 5);
            // The sample is below the centre, at (16, 19) for 32 px. One strong channel is enough,
            // so the drop's hue may change.
            Assert.True(mid.Alpha == 255 && Math.Max(mid.Red, Math.Max(mid.Green, mid.Blue)) > 150, $"{size} px: the drop's middle is {mid}");
            // The tile behind it: opaque and dark, just inside the left edge halfway down.
            var tile = icon.GetPixel(Math.Max(1, size / 10), size / 2);
            // Max keeps the sample off column 0, where a size under 10 would otherwise land.
            Assert.True(tile.Alpha > 200 && tile.Red < 110 && tile.Green < 90, $"{size} px: the tile is {tile}");
            if (size >= 32) Assert.Equal(0, icon.GetPixel(0, 0).Alpha);
        }
    }

    [Fact]
    public void The_committed_icons_are_what_the_art_code_paints()
    {
        foreach (var size in IconArt.Sizes)
        {
            var path = Path.Combine(Committed, $"{size}x{size}", "apps", "io.huedrop.Huedrop.png");
            Assert.True(File.Exists(path), $"missing {path}: run the game with --export-icons packaging/linux/icons/hicolor");
            using var committed = SKBitmap.Decode(path);
            using var painted = IconArt.Paint(size);
            Assert.Equal((size, size), (committed.Width, committed.Height));
            // Holds the largest difference in any one channel, not an average, so a single wrong
            // pixel shows. Up to 8 levels pass: 200 against 193 is accepted, 200 against 191 is
            // not.
            var worst = 0;
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var (a, b) = (committed.GetPixel(x, y), painted.GetPixel(x, y));
                    worst = Math.Max(worst, Math.Max(Math.Abs(a.Alpha - b.Alpha), Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)))));
                }
            Assert.True(worst <= 8, $"{size} px differs by {worst}: export the icons again (--export-icons packaging/linux/icons/hicolor)");
        }
    }
}
