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

    /// <summary>
    /// Where glyphs painted after the upload go (a name typed in another script): the pixels of the region of
    /// <see cref="Image"/> at <see cref="LateAt"/>, kept apart so the host can update that region of the
    /// uploaded texture from them and let the pixels of <see cref="Image"/> go once uploaded. Null: late glyphs
    /// are painted into <see cref="Image"/> itself, which then keeps its pixels.
    /// </summary>
    public TextureImage? Late { get; init; }

    /// <summary>The top left of <see cref="Late"/>'s region in <see cref="Image"/>, pixels.</summary>
    public (int X, int Y) LateAt { get; init; }
}
