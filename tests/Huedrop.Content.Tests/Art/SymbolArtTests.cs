/*
 * Checks the symbols as shapes and as sprites. Their masks, drawn at one size, must each fill
 * enough of the square and no two may cover nearly the same pixels; each serial from −1 to 9 must
 * also have a distinct name that the content library's sprites know.
 */
namespace Huedrop.Content.Tests.Art;

public class SymbolArtTests
{
    const int Side = 96;

    [Fact]
    public void The_eleven_symbols_differ_pairwise()
    {
        // Overlap is intersection over union of the filled shapes, upright and at the same size: two
        // symbols that cover mostly the same pixels would read alike at a glance.
        var masks = Enumerable.Range(-1, 11).Select(s => SymbolArt.Mask(s, Side)).ToArray();
        var worst = 0.0;
        var alike = new List<string>();
        for (var i = 0; i < masks.Length; i++)
        {
            var area = masks[i].Count(x => x);
            // The floor is 96 * 96 / 8 = 1152 pixels. It also keeps the union below above zero, so
            // the division is defined.
            Assert.True(area > Side * Side / 8, $"{SymbolArt.ShapeNames[i]} covers only {area} px: too thin to read");
            for (var j = i + 1; j < masks.Length; j++)
            {
                int both = 0, either = 0;
                for (var k = 0; k < masks[i].Length; k++)
                {
                    if (masks[i][k] && masks[j][k]) both++;
                    if (masks[i][k] || masks[j][k]) either++;
                }
                var overlap = (double)both / either;
                worst = Math.Max(worst, overlap);
                // With 300 shared pixels out of 500 covered by either, the overlap is 0.6 and
                // already counts as alike. Pairs are gathered first, so one failure names them
                // all.
                if (overlap >= 0.6) alike.Add($"{SymbolArt.ShapeNames[i]} and {SymbolArt.ShapeNames[j]} overlap {overlap:P0}");
            }
        }
        Assert.True(alike.Count == 0, string.Join("; ", alike));
        Assert.True(worst > 0, "no two symbols share a pixel: the masks were not drawn");
    }

    [Fact]
    public void Every_colour_serial_has_its_own_declared_sprite()
    {
        var sprites = new ContentLibrary().Sprites;
        var names = Enumerable.Range(-1, 11).Select(SymbolArt.Name).ToArray();
        Assert.Equal(11, names.Distinct().Count());
        Assert.All(names, n => Assert.True(sprites.TryGet(n, out _), n));
    }
}
