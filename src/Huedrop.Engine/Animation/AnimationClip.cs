namespace Huedrop.Engine;

/// <summary>An animation clip: a length and a function that poses the objects for a time 0..Length.</summary>
public sealed class AnimationClip(string name, float length, Action<float> sample)
{
    public string Name { get; } = name;

    /// <summary>Seconds; negative reads as 0.</summary>
    public float Length { get; } = float.IsFinite(length) ? Math.Max(0, length) : 0;

    /// <summary>Poses the animated objects for a time in seconds, 0..<see cref="Length"/>.</summary>
    public Action<float> Sample { get; } = sample;
}
