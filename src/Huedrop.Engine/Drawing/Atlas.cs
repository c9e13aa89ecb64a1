namespace Huedrop.Engine;

/// <summary>Everything the host uploads: the atlas, textures of their own (sprite texture id n ≥ 1 is entry n − 1), and two faces.</summary>
public sealed class Atlas(TextureImage image, IReadOnlyList<TextureImage> extra, GlyphSet regular, GlyphSet bold)
{
    public TextureImage Image { get; } = image;
    public IReadOnlyList<TextureImage> ExtraTextures { get; } = extra;
    public GlyphSet Regular { get; } = regular;
    public GlyphSet Bold { get; } = bold;
    /// <summary>Atlas pixels per world unit it was painted at.</summary>
    public float PixelsPerUnit { get; init; }

    /// <summary>Called by the host once a frame before the frame's text is laid out: glyph painting is budgeted per frame.</summary>
    public Action? NewFrame { get; init; }
}
