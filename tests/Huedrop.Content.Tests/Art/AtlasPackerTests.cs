/*
 * Feeds the packer repeatable random box sets and judges only the positions and sheet size it
 * returns, so its algorithm can change freely. A second test covers refusal.
 */
namespace Huedrop.Content.Tests.Art;

public class AtlasPackerTests
{
    public static TheoryData<int, int, int, int> Sets => new()
    {
        // count, smallest, largest, seed
        { 1, 5, 5, 1 },
        { 400, 10, 60, 2 },
        { 60, 4, 900, 3 },
        { 250, 1, 300, 4 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Packed_boxes_stay_inside_and_never_overlap(int count, int min, int max, int seed)
    {
        var rng = new Random(seed);
        // Next leaves out its upper bound, hence max + 1. The fixed seed repeats the same boxes on
        // later runs.
        var sizes = Enumerable.Range(0, count).Select(_ => (rng.Next(min, max + 1), rng.Next(min, max + 1))).ToArray();
        Assert.True(AtlasPacker.TryPack(sizes, 4096, out var at, out var w, out var h));
        for (var i = 0; i < count; i++)
        {
            var (x, y) = at[i];
            Assert.True(x >= 0 && y >= 0 && x + sizes[i].Item1 <= w && y + sizes[i].Item2 <= h, $"box {i} {sizes[i]} at {at[i]} outside {w}x{h}");
            for (var j = 0; j < i; j++)
            {
                // Strict comparisons let boxes touch: one at x 0, width 10, and another at x 10 do
                // not overlap.
                var overlap = x < at[j].X + sizes[j].Item1 && at[j].X < x + sizes[i].Item1
                    && y < at[j].Y + sizes[j].Item2 && at[j].Y < y + sizes[i].Item2;
                Assert.False(overlap, $"box {i} {sizes[i]} at {at[i]} overlaps box {j} {sizes[j]} at {at[j]}");
            }
        }
        // A lone 5 x 5 box covers 25 px, so half-full is only demanded above 256 x 256.
        var used = sizes.Sum(s => (long)s.Item1 * s.Item2);
        // A packing this loose would waste most of the upload.
        Assert.True(used * 2 >= (long)w * h || w * h <= 256 * 256, $"{used} px of boxes in {w}x{h}");
    }

    [Theory]
    [InlineData(5000, 10)]
    [InlineData(3000, 3000)]
    public void Sizes_that_cannot_fit_are_refused(int width, int height)
    {
        (int, int)[] sizes = height == 10 ? [(width, height)] : [(width, height), (width, height)];
        // 5000 exceeds 4096 alone; two 3000 squares fit singly but need 6000 side by side or
        // stacked.
        Assert.False(AtlasPacker.TryPack(sizes, 4096, out _, out _, out _));
    }
}
