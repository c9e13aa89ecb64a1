using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// Which system face draws a character the game's own face lacks (fontconfig's per-character match), and
/// what of a grapheme cluster is painted: its base and combining marks, composed where Unicode can. Without a
/// text shaper, the parts of an emoji sequence after its first (skin tones, joined figures) are left out, so a
/// thumbs-up with a skin tone shows as the plain thumbs-up rather than as two pictures side by side.
/// Safe from any thread.
/// </summary>
static class GlyphFallback
{
    static readonly Dictionary<(IntPtr Face, int CodePoint), SKTypeface?> Faces = [];
    static readonly Lock Gate = new();
    static readonly List<SKTypeface> Found = [];

    /// <summary>
    /// The face and the text to paint for <paramref name="cluster"/>, <paramref name="primary"/> first; null
    /// when no face of the system has its base character.
    /// </summary>
    public static (SKTypeface Face, string Text)? Resolve(SKTypeface primary, string cluster)
    {
        var text = Paintable(cluster);
        if (text.Length == 0) return null;
        var first = char.ConvertToUtf32(text, 0);
        lock (Gate) if (Probe(primary).ContainsGlyphs(text)) return (primary, text);
        var face = FaceFor(primary, first);
        return face is null ? null : (face, text);
    }

    static SKTypeface? FaceFor(SKTypeface primary, int codePoint)
    {
        lock (Gate)
        {
            if (Faces.TryGetValue((primary.Handle, codePoint), out var known)) return known;
            SKTypeface? found = null;
            if (Probe(primary).ContainsGlyph(codePoint)) found = primary;
            // A face found for an earlier character usually has its neighbours too, and asking it is
            // far quicker than the system's matching.
            else if (Found.FirstOrDefault(f => f.FontStyle.Weight == primary.FontStyle.Weight && Probe(f).ContainsGlyph(codePoint)) is { } known2) found = known2;
            else
            {
                var match = SKFontManager.Default.MatchCharacter(primary.FamilyName, primary.FontStyle, null, codePoint);
                // A matcher may hand back some face that lacks the character after all.
                if (match is not null && Probe(match).ContainsGlyph(codePoint))
                {
                    found = match;
                    Found.Add(match);
                }
            }
            Faces[(primary.Handle, codePoint)] = found;
            return found;
        }
    }

    static readonly Dictionary<IntPtr, SKFont> Probes = [];

    // A font per face only to ask which characters it has; under the gate.
    static SKFont Probe(SKTypeface face)
    {
        if (!Probes.TryGetValue(face.Handle, out var font)) Probes[face.Handle] = font = new SKFont(face, 16);
        return font;
    }

    /// <summary>Looks up the faces of a few scripts once, so the first name typed in one does not wait for the system's font matching.</summary>
    public static void Warm(SKTypeface primary)
    {
        foreach (var c in WarmSamples) FaceFor(primary, c);
        // The first measure of a text beyond Latin-1 runs code of its own.
        ArtFonts.MeasureText("Łω中", 1, bold: primary == ArtFonts.Bold);
    }

    // Latin Extended, Greek, Cyrillic, Armenian, Hebrew, Arabic, Devanagari, Thai, Georgian, CJK, Hangul,
    // kana, emoji: the first character of a script not looked up costs a millisecond or more.
    static readonly int[] WarmSamples = [0x0141, 0x03A9, 0x0416, 0x0531, 0x05D0, 0x0628, 0x0915, 0x0E01, 0x10D0, 0x4E2D, 0xD55C, 0x3042, 0x1F600, 0x1F44D];

    /// <summary>The base character of a cluster with its combining marks, composed (NFC) where possible.</summary>
    internal static string Paintable(string cluster)
    {
        string composed;
        try { composed = cluster.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { composed = cluster; } // lone surrogates: keep what is there
        var sb = new StringBuilder(composed.Length);
        for (var i = 0; i < composed.Length; i += char.IsSurrogatePair(composed, i) ? 2 : 1)
        {
            if (char.IsSurrogate(composed[i]) && !char.IsSurrogatePair(composed, i)) continue;
            var cp = char.ConvertToUtf32(composed, i);
            if (sb.Length > 0)
            {
                var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
                var mark = cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
                // Variation selectors only pick a style; without a shaper they would paint as boxes.
                if (!mark || cp is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF) break;
            }
            sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.ToString();
    }
}
