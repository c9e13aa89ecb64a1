using System.Globalization;

namespace Huedrop.Engine;

/// <summary>How a glyph source answered for a character it was asked to paint.</summary>
public enum GlyphPaint
{
    /// <summary>Painted into the atlas; the glyph is ready.</summary>
    Painted,
    /// <summary>Not this frame (the frame's painting time is spent, or its face is still being looked for); ask again next frame.</summary>
    Later,
    /// <summary>No font of the system has it, or the atlas has no room left: it shows as "?".</summary>
    Never,
}

/// <summary>Paints characters into the atlas the first time they show (a name typed in any script).</summary>
public interface IGlyphSource
{
    /// <summary>Paints <paramref name="cluster"/> (one grapheme cluster) for <paramref name="set"/>'s face. Main thread.</summary>
    GlyphPaint TryPaint(GlyphSet set, string cluster, out Glyph glyph);
}

/// <summary>
/// The glyphs of one face in the atlas. Text is drawn by grapheme clusters (a letter with its combining
/// marks, an emoji with its modifiers), each one glyph. The characters painted at start-up are there at
/// once; any other comes from <see cref="Source"/> the first time it is asked for.
/// </summary>
public sealed class GlyphSet
{
    readonly Dictionary<int, Glyph> _glyphs = [];
    readonly Dictionary<string, Glyph> _clusters = new(StringComparer.Ordinal);
    readonly Dictionary<string, Glyph>.AlternateLookup<ReadOnlySpan<char>> _clusterLookup;

    public GlyphSet() => _clusterLookup = _clusters.GetAlternateLookup<ReadOnlySpan<char>>();

    public float Ascent { get; set; } = 0.8f;
    public float Descent { get; set; } = 0.2f;
    public float LineHeight { get; set; } = 1.2f;

    /// <summary>Paints what the start-up set lacks; null draws every such character as "?".</summary>
    public IGlyphSource? Source { get; set; }

    /// <summary>Clusters painted after start-up (by <see cref="Source"/>).</summary>
    public int LateCount { get; private set; }

    /// <summary>How often <see cref="Source"/> has answered "not yet"; a text laid out without it growing is whole.</summary>
    public int Deferred { get; private set; }

    /// <summary>Grows with every glyph set: a layout made at another version may have found other glyphs.</summary>
    public int Version { get; private set; }

    public void Set(char c, Glyph g)
    {
        _glyphs[c] = g;
        Version++;
    }

    /// <summary>The glyphs of single characters the set holds, in no particular order (for keeping a painted atlas).</summary>
    public IEnumerable<(char Char, Glyph Glyph)> Singles => _glyphs.Select(p => ((char)p.Key, p.Value));

    /// <summary>Adds the glyph of a whole cluster.</summary>
    public void Set(string cluster, Glyph g)
    {
        if (cluster.Length == 1) _glyphs[cluster[0]] = g;
        else _clusters[cluster] = g;
        Version++;
    }

    /// <summary>The glyph of a character, falling back to "?" for one that is not in the set.</summary>
    public bool TryGet(char c, out Glyph g) => TryGet([c], out g);

    /// <summary>
    /// The glyph of one grapheme cluster. One the set lacks is painted by <see cref="Source"/>; false while it
    /// waits for a later frame (draw nothing for it), "?" when it can never be drawn.
    /// </summary>
    public bool TryGet(ReadOnlySpan<char> cluster, out Glyph g)
    {
        if (cluster.Length == 1 ? _glyphs.TryGetValue(cluster[0], out g) : _clusterLookup.TryGetValue(cluster, out g)) return true;
        if (cluster.Length == 0) return false;
        if (Source is { } source)
        {
            var key = cluster.ToString();
            switch (source.TryPaint(this, key, out g))
            {
                case GlyphPaint.Painted:
                    Set(key, g);
                    LateCount++;
                    return true;
                case GlyphPaint.Later:
                    Deferred++;
                    return false;
                default:
                    // Remembered as "?", so it is not tried again every frame.
                    if (!_glyphs.TryGetValue('?', out g)) return false;
                    Set(key, g);
                    return true;
            }
        }
        return _glyphs.TryGetValue('?', out g);
    }

    /// <summary>Width of one line of text, ems.</summary>
    public float Measure(ReadOnlySpan<char> text)
    {
        var w = 0f;
        while (text.Length > 0)
        {
            var n = StringInfo.GetNextTextElementLength(text);
            if (TryGet(text[..n], out var g)) w += g.Advance;
            text = text[n..];
        }
        return w;
    }
}
