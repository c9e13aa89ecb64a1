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
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == warnings, $"warnings: [{log}]");
        if (expected is not null)
        {
            Assert.Equal(expected, regular.FamilyName);
            Assert.True(bold.FontStyle.Weight > regular.FontStyle.Weight, $"bold weight {bold.FontStyle.Weight} regular {regular.FontStyle.Weight}");
        }
    }
}
