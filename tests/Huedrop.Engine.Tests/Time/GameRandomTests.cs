/*
 * Checks the bounds, spread and repeatability of GameRandom's int and float ranges. Each test
 * builds its own generator from a fixed seed, so the draws repeat from run to run and a failure
 * can be reproduced.
 */
namespace Huedrop.Engine.Tests.Time;

public class GameRandomTests
{
    [Theory]
    [InlineData(0, 8)]
    [InlineData(-3, 2)]
    [InlineData(0, 2)]
    [InlineData(5, 6)]
    public void An_int_range_includes_its_lower_bound_and_excludes_its_upper(int min, int max)
    {
        var r = new GameRandom(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++) seen.Add(r.Range(min, max));
        // Compares the whole set of values, so a missing one fails as surely as one out of range;
        // 2000 draws over at most 8 values leave practically no chance of a gap.
        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(4, 1)]
    public void An_empty_int_range_gives_its_lower_bound(int min, int max)
    {
        var r = new GameRandom(1);
        Assert.Equal(min, r.Range(min, max));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.3f, 0.3f)]
    [InlineData(30f, 30f)]
    [InlineData(float.MinValue, float.MaxValue)]
    public void A_float_range_stays_within_both_bounds(float min, float max)
    {
        var r = new GameRandom(7);
        float lo = float.MaxValue, hi = float.MinValue;
        for (var i = 0; i < 20_000; i++)
        {
            // For the widest case max - min overflows a float to infinity, which is why the spread
            // check below widens to double.
            var v = r.Range(min, max);
            Assert.True(v >= min && v <= max, $"{v:R} outside {min:R}..{max:R}");
            lo = Math.Min(lo, v); hi = Math.Max(hi, v);
        }
        // Spread over the whole range, not stuck at one end.
        if (max > min) Assert.True((double)hi - lo > ((double)max - min) * 0.99, $"only {lo:R}..{hi:R}");
    }

    [Fact]
    public void One_seed_gives_one_sequence()
    {
        var a = new GameRandom(123);
        var b = new GameRandom(123);
        for (var i = 0; i < 100; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
        Assert.Equal(a.Value, b.Value);
    }
}
