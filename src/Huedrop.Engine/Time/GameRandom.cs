namespace Huedrop.Engine;

/// <summary>The scene's one seedable random source.</summary>
public sealed class GameRandom(int seed)
{
#pragma warning disable RS0030 // this is the one seeded source the banned list points to
    readonly Random _rng = new(seed);
#pragma warning restore RS0030

    /// <summary>Uniform integer with <paramref name="min"/> included and <paramref name="max"/> excluded; min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>Uniform float with both bounds included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble never returns 1; stretch by one ulp of the unit so both ends can come out.
        var t = Math.Min(1.0, _rng.NextDouble() * (1.0 + 1e-9));
        // In double, so a span wider than float's range (min..max of float) cannot overflow.
        return (float)Math.Clamp(min + ((double)max - min) * t, min, max);
    }

    /// <summary>Uniform float in 0..1, both included.</summary>
    public float Value => Range(0f, 1f);
}
