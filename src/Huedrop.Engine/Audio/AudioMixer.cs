namespace Huedrop.Engine;

/// <summary>
/// The mixer. NOTE: placeholder being replaced by the real mixer (groups, snapshots, sources, spectrum).
/// </summary>
public sealed class AudioMixer
{
    internal void Advance(float unscaledDelta) { }
}
