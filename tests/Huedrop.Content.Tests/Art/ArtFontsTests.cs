/*
 * Checks font lookup and text width, the two things label layout rests on. The first class feeds
 * lists of family names to ArtFonts.Find and looks at the faces and the log it leaves. The second
 * compares ArtFonts.MeasureText with the glyph sets of a painted atlas, shared by its cases
 * through the class fixture.
 */
namespace Huedrop.Content.Tests.Art;

public class ArtFontsTests
{
    [Theory]
    [InlineData(new[] { "No Such Family Anywhere", "DejaVu Sans" }, "DejaVu Sans", 0)]
    [InlineData(new[] { "No Such Family Anywhere", "Nor This One" }, null, 1)]
    [InlineData(new string[0], null, 1)]
    public void The_first_family_found_wins_else_the_default_face_with_one_warning(string[] families, string? expected, int warnings)
    {
        var log = new StringWriter();
        var (regular, bold, family) = ArtFonts.Find(families, log);
        Assert.Equal(expected, family);
        Assert.NotNull(regular);
        Assert.NotNull(bold);
        // The split drops the empty piece after the last line break, so a log of one line counts
        // as one warning.
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == warnings, $"warnings: [{log}]");
        if (expected is not null)
        {
            Assert.Equal(expected, regular.FamilyName);
            Assert.True(bold.FontStyle.Weight > regular.FontStyle.Weight, $"bold weight {bold.FontStyle.Weight} regular {regular.FontStyle.Weight}");
        }
    }
}

public class TextMeasureTests(PaintedCommonArt art) : IClassFixture<PaintedCommonArt>
{
    [Theory]
    [InlineData("HIGH SCORES", true)]
    [InlineData("Player: Qelto Band", false)]
    [InlineData("iiii WWWW 0123", true)]
    public void The_measure_layouts_use_agrees_with_the_glyphs_labels_are_drawn_with(string text, bool bold)
    {
        // Labels are fitted with the measure and drawn with the atlas glyphs: far apart, a fitted label overflows.
        var measured = ArtFonts.MeasureText(text, 2, bold);
        // The glyph set measures at size 1, hence the factor 2 to match the size given to
        // MeasureText.
        var drawn = 2 * (bold ? art.Atlas.Bold : art.Atlas.Regular).Measure(text);
        Assert.InRange(measured / drawn, 0.97f, 1.03f);
        Assert.Equal(0, ArtFonts.MeasureText("", 2, bold));
        Assert.True(ArtFonts.MeasureText(text, 1, bold) * 2 == measured, "the width scales with the size");
    }
}
