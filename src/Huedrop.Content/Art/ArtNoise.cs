namespace Huedrop.Content;

/// <summary>
/// Fixed pseudo-random numbers for painting, so a picture is the same on every run and at every
/// density (the game's own random source is for play, not for art).
/// </summary>
public struct ArtNoise(uint seed)
{
    uint _state = seed * 747796405u + 2891336453u;

    /// <summary>A float in [0, 1).</summary>
    public float Next()
    {
        // PCG-style step: cheap, and good enough for scattering stars.
        _state = _state * 747796405u + 2891336453u;
        var word = ((_state >> (int)((_state >> 28) + 4)) ^ _state) * 277803737u;
        word = (word >> 22) ^ word;
        return (word >> 8) * (1f / (1 << 24));
    }

    public float Range(float min, float max) => min + (max - min) * Next();
}
