using System.Globalization;

namespace Huedrop.Game.Tests.Core;

public class NumberTextsTests
{
    [Fact]
    public void Every_value_reads_as_its_formatting_gives_it_kept_or_not()
    {
        // Beyond both ends, between the steps and on them: the kept texts must be the very ones the formatting makes.
        var points = new NumberTexts(-500, 995, 5, ArenaLevelScores.PointsText);
        var totals = new NumberTexts(0, 995, 5, n => string.Format(CultureInfo.InvariantCulture, "TOTAL {0}", n));
        for (var v = -1100; v <= 1100; v++)
        {
            Assert.Equal(ArenaLevelScores.PointsText(v), points.Of(v));
            Assert.Equal("TOTAL " + v.ToString(CultureInfo.InvariantCulture), totals.Of(v));
        }
        Assert.Equal("+15", points.Of(15));
        Assert.Equal("-10", points.Of(-10));
        Assert.Equal("0", points.Of(0));
        Assert.Equal(ArenaLevelScores.PointsText(int.MinValue), points.Of(int.MinValue));
        Assert.Equal(ArenaLevelScores.PointsText(int.MaxValue), points.Of(int.MaxValue));
        Assert.Same(points.Of(495), points.Of(495));
    }
}
