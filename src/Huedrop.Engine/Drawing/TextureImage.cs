namespace Huedrop.Engine;

/// <summary>Pixels of a texture: premultiplied RGBA, 4 bytes a pixel, rows top to bottom.</summary>
public sealed class TextureImage(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
    /// <summary>Sampled with wrapping (for scrolling backgrounds).</summary>
    public bool Wraps { get; init; }
}
