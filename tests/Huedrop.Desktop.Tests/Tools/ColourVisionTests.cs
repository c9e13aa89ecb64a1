/*
 * Checks the colour arithmetic behind the palette check: the CIEDE2000 difference, the simulated
 * colour vision deficiencies, and the list of palette pairs that come too close under each.
 */
using Huedrop.ColourCheck;

namespace Huedrop.Desktop.Tests.Tools;

public class ColourVisionTests
{
    /// <summary>
    /// The expected values have four decimals, hence the tolerance of 1e-4.
    /// </summary>
    [Theory]
    // Reference pairs from Sharma, Wu and Dalal's CIEDE2000 test data (pairs 1, 7, 13, 17, 22, 34).
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, 2.49, -0.001, 50, -2.49, 0.0011, 7.2195)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(50, 2.5, 0, 50, 3.1736, 0.5854, 1.0)]
    [InlineData(2.0776, 0.0795, -1.135, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void The_colour_difference_matches_the_published_reference_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, ColourVision.DeltaE2000((l1, a1, b1), (l2, a2, b2)), tolerance: 1e-4);

    [Fact]
    public void Simulations_keep_greys_grey_and_the_table_finds_the_known_confusions()
    {
        // Equal channels must come back equal, to two decimals, for each deficiency at black,
        // middle grey and white.
        foreach (var d in Enum.GetValues<Deficiency>())
            foreach (var v in new[] { 0.0, 0.5, 1.0 })
            {
                var (r, g, b) = ColourVision.Simulate(d, v, v, v);
                Assert.Equal(v, r, 2);
                Assert.Equal(v, g, 2);
                Assert.Equal(v, b, 2);
            }
        // Without a deficiency no pair collides, so the pairs found below come from the simulation
        // and not from the palette itself.
        Assert.Empty(PaletteCheck.Collisions(null, 12));
        // Green (4) and yellow (8) are the red-green dichromats' classic confusion.
        Assert.Contains(PaletteCheck.Collisions(Deficiency.Protanopia, 12), p => (p.A, p.B) == (4, 8));
        Assert.Contains(PaletteCheck.Collisions(Deficiency.Deuteranopia, 12), p => (p.A, p.B) == (4, 8));
        // The same pair stays apart here, which shows that the result depends on the deficiency
        // passed.
        Assert.DoesNotContain(PaletteCheck.Collisions(Deficiency.Tritanopia, 12), p => (p.A, p.B) == (4, 8));
    }
}
