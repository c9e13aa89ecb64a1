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

/// <summary>
/// One glyph of a font in the atlas. Metrics are in ems; offsets from the pen on the baseline, y up:
/// the glyph's quad spans x from pen + OffsetX to pen + OffsetX + Width and y from baseline + OffsetY
/// (its bottom edge, negative for a descender) to baseline + OffsetY + Height. The quad includes a
/// clear margin around the ink, room for a soft outline. U0, V0 is the quad's top left in the atlas.
/// </summary>
public readonly record struct Glyph(float U0, float V0, float U1, float V1, float OffsetX, float OffsetY, float Width, float Height, float Advance);

/// <summary>The glyphs of one face, painted into the atlas.</summary>
public sealed class GlyphSet
{
    readonly Dictionary<int, Glyph> _glyphs = [];

    public float Ascent { get; set; } = 0.8f;
    public float Descent { get; set; } = 0.2f;
    public float LineHeight { get; set; } = 1.2f;

    public void Set(char c, Glyph g) => _glyphs[c] = g;

    /// <summary>The glyph of a character, falling back to "?" for one that is not in the set.</summary>
    public bool TryGet(char c, out Glyph g) => _glyphs.TryGetValue(c, out g) || _glyphs.TryGetValue('?', out g);

    /// <summary>Width of one line of text, ems.</summary>
    public float Measure(ReadOnlySpan<char> text)
    {
        var w = 0f;
        foreach (var c in text) if (TryGet(c, out var g)) w += g.Advance;
        return w;
    }
}

/// <summary>Everything the host uploads: the atlas, textures of their own (sprite texture id n ≥ 1 is entry n − 1), and two faces.</summary>
public sealed class Atlas(TextureImage image, IReadOnlyList<TextureImage> extra, GlyphSet regular, GlyphSet bold)
{
    public TextureImage Image { get; } = image;
    public IReadOnlyList<TextureImage> ExtraTextures { get; } = extra;
    public GlyphSet Regular { get; } = regular;
    public GlyphSet Bold { get; } = bold;
    /// <summary>Atlas pixels per world unit it was painted at.</summary>
    public float PixelsPerUnit { get; init; }
}
