using Huedrop.Engine;
using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// Measures and paints the characters of one face for the atlas. Glyphs are white so a label's
/// colour tints them, and carry a clear margin so a soft outline drawn around them is not cut.
/// </summary>
sealed class GlyphPainter : IDisposable
{
    /// <summary>Symbols the screens use beyond Latin-1; each is painted only if the face has it.</summary>
    public const string Symbols = "…→←↑↓♪♫★☆⏸•–—‘’“”€✓✕";

    /// <summary>One character's picture: its box in pixels from the pen on the baseline (y down) and its advance.</summary>
    public readonly record struct Job(char Char, ushort Id, int Left, int Top, int Width, int Height, float Advance);

    readonly SKFont _font;
    readonly SKPaint _paint;

    public float EmPixels { get; }

    public List<Job> Jobs { get; } = [];

    /// <summary>Measures <paramref name="characters"/> (by default <see cref="Characters"/>) in <paramref name="face"/>.</summary>
    public GlyphPainter(SKTypeface face, float emPixels, string? characters = null)
    {
        EmPixels = emPixels;
        _font = new SKFont(face, emPixels)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
            // Glyphs are scaled when drawn, so hinting for this one size would only distort them.
            Hinting = SKFontHinting.None,
        };
        _paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        var pad = (int)MathF.Ceiling(emPixels * 0.1f) + 1;
        Span<ushort> id = stackalloc ushort[1];
        Span<float> width = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        foreach (var c in characters is null ? Characters() : characters.Distinct())
        {
            var glyph = _font.GetGlyph(c);
            if (glyph == 0 && c != ' ') continue;
            id[0] = glyph;
            _font.GetGlyphWidths(id, width, bounds, null);
            var b = bounds[0];
            if (b.IsEmpty) b = SKRect.Empty;
            var left = (int)MathF.Floor(b.Left) - pad;
            var top = (int)MathF.Floor(b.Top) - pad;
            var right = (int)MathF.Ceiling(b.Right) + pad;
            var bottom = (int)MathF.Ceiling(b.Bottom) + pad;
            Jobs.Add(new Job(c, glyph, left, top, right - left, bottom - top, width[0]));
        }
    }

    public static IEnumerable<char> Characters()
    {
        for (var c = ' '; c <= '~'; c++) yield return c;
        for (var c = '\u00A1'; c <= '\u00FF'; c++) if (c != '\u00AD') yield return c;
        foreach (var c in Symbols) yield return c;
    }

    /// <summary>Paints job <paramref name="index"/> with its box's top left at (x, y) of the canvas.</summary>
    public void Paint(SKCanvas canvas, int index, int x, int y)
    {
        var job = Jobs[index];
        if (job.Id == 0) return;
        using var blob = SKTextBlob.Create(job.Char.ToString(), _font, SKPoint.Empty);
        if (blob is null) return;
        canvas.DrawText(blob, x - job.Left, y - job.Top, _paint);
    }

    /// <summary>Fills the set from the jobs' boxes placed at <paramref name="placed"/> in an atlas of the given size.</summary>
    public void Fill(GlyphSet set, ReadOnlySpan<(int X, int Y)> placed, int atlasWidth, int atlasHeight)
    {
        _font.GetFontMetrics(out var m);
        var em = EmPixels;
        set.Ascent = -m.Ascent / em;
        set.Descent = m.Descent / em;
        set.LineHeight = (-m.Ascent + m.Descent + m.Leading) / em;
        for (var i = 0; i < Jobs.Count; i++)
        {
            var j = Jobs[i];
            var (x, y) = placed[i];
            set.Set(j.Char, new Glyph(
                (float)x / atlasWidth, (float)y / atlasHeight,
                (float)(x + j.Width) / atlasWidth, (float)(y + j.Height) / atlasHeight,
                j.Left / em, -(j.Top + j.Height) / em, j.Width / em, j.Height / em, j.Advance / em));
        }
    }

    public void Dispose()
    {
        _font.Dispose();
        _paint.Dispose();
    }
}
