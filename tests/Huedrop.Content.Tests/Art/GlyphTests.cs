/*
 * Checks the start-up glyphs of both faces: that needed characters are present and inked, and that
 * their metrics are in ems relative to a pen on the baseline. The fixture paints the common art
 * together with the glyph atlas, and the tests look up glyphs there and measure them or sum their
 * pixels. Other art tests take the same fixture.
 */
using Huedrop.Engine;

namespace Huedrop.Content.Tests.Art;

/// <summary>
/// As a class fixture it is built once per test class and shared by that class's tests, which saves
/// repainting; tests should therefore only read it.
/// </summary>
public sealed class PaintedCommonArt
{
    public SpriteCatalog Catalog { get; } = new();
    public Atlas Atlas { get; }

    public PaintedCommonArt()
    {
        // Registration comes first, since Paint works from the sprites the catalog holds.
        CommonArt.Register(Catalog);
        Atlas = ArtPainter.Paint(Catalog, 54);
    }
}

public class GlyphTests(PaintedCommonArt art) : IClassFixture<PaintedCommonArt>
{
    const string Needed = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789/+-.:,!?%()'\"#=_<>*&@ ";

    public static TheoryData<bool> Faces => new() { false, true };

    GlyphSet Set(bool bold) => bold ? art.Atlas.Bold : art.Atlas.Regular;

    [Theory]
    [MemberData(nameof(Faces))]
    public void The_characters_the_game_shows_have_glyphs_with_ink(bool bold)
    {
        var set = Set(bold);
        var img = art.Atlas.Image;
        foreach (var ch in Needed + "éüßÄ×·…→♪★")
        {
            Assert.True(set.TryGet(ch, out var g), $"'{ch}' missing");
            Assert.True(g.Advance > 0, $"'{ch}' advance {g.Advance}");
            // A space moves the pen but has nothing to draw, so only its advance is checked.
            if (ch == ' ') continue;
            Assert.True(g.Width > 0 && g.Height > 0 && g.U1 > g.U0 && g.V1 > g.V0, $"'{ch}' box {g}");
            Assert.True(Ink(img, g) > 0, $"'{ch}' has no painted pixels");
        }
    }

    [Theory]
    [MemberData(nameof(Faces))]
    public void Metrics_are_in_ems_from_the_pen_on_the_baseline(bool bold)
    {
        var set = Set(bold);
        Assert.InRange(set.Ascent, 0.6f, 1.2f);
        Assert.InRange(set.Descent, 0.1f, 0.5f);
        // The small slack absorbs float rounding when the line height is exactly the sum.
        Assert.True(set.LineHeight >= set.Ascent + set.Descent - 1e-4f, $"line {set.LineHeight} ascent {set.Ascent} descent {set.Descent}");

        set.TryGet('H', out var h);
        set.TryGet('g', out var g);
        set.TryGet('-', out var dash);
        // Capital H: from the baseline (within its margin) up to about the cap height.
        Assert.InRange(h.OffsetY, -0.2f, 0f);
        Assert.InRange(h.OffsetY + h.Height, 0.65f, 0.95f);
        // Compared with H and not with 0, because H's own box already dips below the baseline by
        // its margin.
        Assert.True(g.OffsetY < h.OffsetY - 0.1f, $"g bottom {g.OffsetY} not below the baseline (H {h.OffsetY})");
        Assert.True(dash.OffsetY > h.OffsetY + 0.15f, $"dash bottom {dash.OffsetY} should sit well above H's {h.OffsetY}");
        Assert.InRange(h.OffsetX, -0.2f, 0.1f);
        Assert.True(h.OffsetX + h.Width > h.Advance * 0.7f, $"H box {h.OffsetX}+{h.Width} vs advance {h.Advance}");
    }

    [Theory]
    [MemberData(nameof(Faces))]
    public void Wide_letters_measure_wider_than_narrow_ones(bool bold)
    {
        var set = Set(bold);
        Assert.True(set.Measure("WW") > set.Measure("ii"), $"WW {set.Measure("WW")} ii {set.Measure("ii")}");
        // Widths must add up to four decimals, so spacing that depends on neighbouring letters,
        // such as kerning, would fail here.
        Assert.Equal(set.Measure("ab") + set.Measure("c"), set.Measure("abc"), 4);
    }

    [Fact]
    public void Bold_is_heavier_than_regular()
    {
        art.Atlas.Regular.TryGet('O', out var r);
        art.Atlas.Bold.TryGet('O', out var b);
        var img = art.Atlas.Image;
        // Summed alpha stands for weight; bold must carry over 15 % more, so 1000 for regular
        // needs more than 1150.
        Assert.True(Ink(img, b) > Ink(img, r) * 1.15, $"bold ink {Ink(img, b)} regular {Ink(img, r)}");
    }

    // Sum of alpha inside a glyph's box.
    internal static long Ink(TextureImage img, Glyph g)
    {
        long sum = 0;
        var x0 = (int)MathF.Round(g.U0 * img.Width);
        var x1 = (int)MathF.Round(g.U1 * img.Width);
        var y0 = (int)MathF.Round(g.V0 * img.Height);
        var y1 = (int)MathF.Round(g.V1 * img.Height);
        // Partly covered edge pixels count by their alpha, so this measures coverage and not a
        // number of pixels.
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                sum += img.Rgba[(y * img.Width + x) * 4 + 3];
        return sum;
    }
}
