namespace Huedrop.Engine;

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
