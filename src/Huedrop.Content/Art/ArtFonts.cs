using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// The game's two faces, found once through the system's font matching. Friendlier rounded families
/// win when a machine has them; DejaVu Sans is the dependable one.
/// </summary>
public static class ArtFonts
{
    static readonly string[] Families =
    [
        "Nunito", "Fredoka", "Baloo 2", "Quicksand", "Varela Round", "Ubuntu", "Noto Sans",
        "Open Sans", "Cantarell", "DejaVu Sans", "Liberation Sans", "FreeSans", "Arial",
    ];

    static readonly Lazy<(SKTypeface Regular, SKTypeface Bold)> Faces = new(Load);

    public static SKTypeface Regular => Faces.Value.Regular;

    public static SKTypeface Bold => Faces.Value.Bold;

    /// <summary>The family both faces came from, or null when the default typeface stands in.</summary>
    public static string? FamilyName { get; private set; }

    public static SKTypeface Face(bool bold) => bold ? Bold : Regular;

    /// <summary>Width of a text in world units at an em size, in the face the glyph atlas is painted from.</summary>
    public static float MeasureText(string text, float size, bool bold = true)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var font = bold ? BoldMeasure.Value : RegularMeasure.Value;
        // One font per face, shared by every caller; an SKFont is not safe to use from two threads at once.
        if (text.AsSpan().IndexOfAnyExceptInRange(' ', '\u00FF') < 0) lock (font) return font.MeasureText(text) / MeasureEm * size;

        // Other scripts: each character as the atlas paints it, in whichever system face has it. One whose
        // face is still being looked for is not drawn yet either, so it takes no room until it is; a caller
        // that keeps a measure measures again when FacesSettled changes.
        var face = Face(bold);
        var width = 0f;
        var clusters = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (clusters.MoveNext())
        {
            var cluster = clusters.GetTextElement();
            if (!GlyphFallback.TryResolve(face, cluster, out var resolved)) continue;
            var (drawnFace, drawn) = resolved ?? (face, "?");
            var f = MeasureFont(drawnFace);
            lock (f) width += f.MeasureText(drawn);
        }
        return width / MeasureEm * size;
    }

    /// <summary>Changes whenever the face of a character beyond the game's own faces has been found (or found missing).</summary>
    public static int FacesSettled => GlyphFallback.Shared.Settled;

    static readonly Dictionary<IntPtr, SKFont> OtherMeasures = [];

    static SKFont MeasureFont(SKTypeface face)
    {
        lock (OtherMeasures)
        {
            if (!OtherMeasures.TryGetValue(face.Handle, out var f)) OtherMeasures[face.Handle] = f = new SKFont(face, MeasureEm);
            return f;
        }
    }

    const float MeasureEm = 100;

    static readonly Lazy<SKFont> BoldMeasure = new(() => new SKFont(Bold, MeasureEm));
    static readonly Lazy<SKFont> RegularMeasure = new(() => new SKFont(Regular, MeasureEm));

    static (SKTypeface, SKTypeface) Load()
    {
        var (regular, bold, family) = Find(Families, Console.Error);
        FamilyName = family;
        return (regular, bold);
    }

    /// <summary>The first family of the list the system has, else the default typeface and one warning line.</summary>
    internal static (SKTypeface Regular, SKTypeface Bold, string? Family) Find(IEnumerable<string> families, TextWriter warnings)
    {
        var manager = SKFontManager.Default;
        foreach (var family in families)
        {
            var regular = manager.MatchFamily(family, SKFontStyle.Normal);
            if (regular is null) continue;
            // Some matchers hand back a near name; only an exact family counts as found.
            if (!string.Equals(regular.FamilyName, family, StringComparison.OrdinalIgnoreCase))
            {
                regular.Dispose();
                continue;
            }
            var bold = manager.MatchFamily(family, SKFontStyle.Bold) ?? regular;
            return (regular, bold, family);
        }
        warnings.WriteLine("warning: none of the usual sans fonts was found; text uses the default typeface");
        var fallback = SKTypeface.Default;
        var fallbackBold = SKTypeface.FromFamilyName(fallback.FamilyName, SKFontStyle.Bold) ?? fallback;
        return (fallback, fallbackBold, null);
    }
}
