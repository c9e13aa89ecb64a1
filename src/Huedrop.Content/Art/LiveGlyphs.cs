using System.Diagnostics;
using Huedrop.Engine;
using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// Paints, on the main thread, characters that the atlas did not get at start-up (a name typed in another
/// script), into a strip of the atlas kept free for them, row by row. Each glyph is painted on the CPU into a
/// small bitmap and copied into the strip's own pixels (the rest of the atlas need not keep a CPU copy); the
/// strip marks the rectangle changed so the host uploads only that into its place in the atlas texture. Painting stops for the frame once its time budget is spent and goes on in the next, so a
/// name pasted in a script the game has not seen costs no frame more than about a millisecond
/// (the glyph that crosses the budget still finishes, so a frame stays under two). Which face has a
/// character is found by a <see cref="FaceResolver"/> on its own thread; until it knows, the character waits.
/// </summary>
sealed class LiveGlyphs : IGlyphSource, IDisposable
{
    /// <summary>Painting time allowed per frame, milliseconds.</summary>
    public const double FrameBudgetMs = 1.0;

    readonly TextureImage _image;
    readonly (int X, int Y) _origin;
    readonly (int W, int H) _atlas;
    readonly float _em;
    readonly int _pad;
    readonly Dictionary<GlyphSet, SKTypeface> _primary;
    readonly FaceResolver _resolver;
    readonly Dictionary<IntPtr, SKFont> _fonts = [];
    readonly SKPaint _paint = new() { Color = SKColors.White, IsAntialias = true };
    int _penX, _penY, _rowHeight;
    long _spentTicks;

    /// <summary>
    /// Paints into <paramref name="image"/>, whose top left sits at <paramref name="origin"/> of an atlas of
    /// <paramref name="atlasSize"/> pixels (glyph coordinates are the atlas's). Its pixels are made at the first glyph.
    /// </summary>
    public LiveGlyphs(TextureImage image, (int X, int Y) origin, (int W, int H) atlasSize, float emPixels, IEnumerable<(GlyphSet Set, SKTypeface Face)> faces,
        FaceResolver? resolver = null)
    {
        _resolver = resolver ?? GlyphFallback.Shared;
        _image = image;
        _origin = origin;
        _atlas = atlasSize;
        _em = emPixels;
        _pad = (int)MathF.Ceiling(emPixels * 0.1f) + 1;
        _primary = faces.ToDictionary(f => f.Set, f => f.Face);
    }

    /// <summary>
    /// Paints a few characters of other scripts into a scratch texture with <paramref name="faces"/>, on the
    /// loading thread: the first glyph of a face costs several milliseconds (the code's first run, the font
    /// file's tables, a colour emoji's pictures), which a player's first keystroke should not pay.
    /// </summary>
    public static void Warm(IReadOnlyList<SKTypeface> faces, float emPixels)
    {
        var scratch = new TextureImage(512, 512, new byte[512 * 512 * 4]);
        var sets = faces.Select(_ => new GlyphSet()).ToArray();
        using var warm = new LiveGlyphs(scratch, (0, 0), (512, 512), emPixels, sets.Zip(faces));
        foreach (var (set, face) in sets.Zip(faces))
        {
            set.Source = warm;
            // Twice, through the glyph set as a frame lays text out: the second pass finds what the first
            // painted, so the look-up of a cluster of several characters (a mark, a skin tone) runs warm too.
            for (var pass = 0; pass < 2; pass++)
                foreach (var sample in WarmSamples)
                {
                    // Here the face may be waited for.
                    warm._resolver.Resolve(face, sample);
                    warm.NewFrame();
                    set.Measure(sample);
                }
        }
    }

    static readonly string[] WarmSamples = ["Ł", "Ω", "Ж", "中", "한", "あ", "\U0001F600", "e\u0308", "\U0001F44D\U0001F3FD"];

    /// <summary>Glyphs painted so far.</summary>
    public int Painted { get; private set; }

    /// <summary>A new frame: its painting budget starts afresh.</summary>
    public void NewFrame() => _spentTicks = 0;

    public GlyphPaint TryPaint(GlyphSet set, string cluster, out Glyph glyph)
    {
        glyph = default;
        if (!_primary.TryGetValue(set, out var primary)) return GlyphPaint.Never;
        // Asked before the budget is looked at, so every new character of a pasted name is being looked
        // for from its first frame on.
        if (!_resolver.TryResolve(primary, cluster, out var drawn)) return GlyphPaint.Later;
        if (drawn is not var (face, text)) return GlyphPaint.Never;
        if (_spentTicks >= Stopwatch.Frequency * FrameBudgetMs / 1000) return GlyphPaint.Later;
        var started = Stopwatch.GetTimestamp();
        try
        {
            return Paint(face, text, out glyph);
        }
        finally
        {
            _spentTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    GlyphPaint Paint(SKTypeface face, string text, out Glyph glyph)
    {
        glyph = default;
        var font = FontFor(face);
        var advance = font.MeasureText(text, out var bounds);
        if (bounds.IsEmpty)
        {
            // A blank of its own width: nothing to paint.
            glyph = new Glyph(0, 0, 0, 0, 0, 0, 0, 0, advance / _em);
            return GlyphPaint.Painted;
        }
        var left = (int)MathF.Floor(bounds.Left) - _pad;
        var top = (int)MathF.Floor(bounds.Top) - _pad;
        var w = (int)MathF.Ceiling(bounds.Right) + _pad - left;
        var h = (int)MathF.Ceiling(bounds.Bottom) + _pad - top;
        if (!Place(w + 2 * ArtPainter.Padding, h + 2 * ArtPainter.Padding, out var x, out var y)) return GlyphPaint.Never;
        x += ArtPainter.Padding;
        y += ArtPainter.Padding;

        using (var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul)))
        {
            using (var canvas = new SKCanvas(bitmap))
            using (var blob = SKTextBlob.Create(text, font, SKPoint.Empty))
            {
                canvas.Clear(SKColors.Transparent);
                if (blob is not null) canvas.DrawText(blob, -left, -top, _paint);
                canvas.Flush();
            }
            var src = bitmap.GetPixelSpan();
            var row = w * 4;
            var dst = _image.EnsurePixels().AsSpan();
            for (var r = 0; r < h; r++)
                src.Slice(r * bitmap.RowBytes, row).CopyTo(dst.Slice(((y + r) * _image.Width + x) * 4, row));
        }
        _image.MarkChanged(x, y, w, h);
        Painted++;
        float iw = _atlas.W, ih = _atlas.H;
        x += _origin.X;
        y += _origin.Y;
        glyph = new Glyph(x / iw, y / ih, (x + w) / iw, (y + h) / ih,
            left / _em, -(top + h) / _em, w / _em, h / _em, advance / _em);
        return GlyphPaint.Painted;
    }

    // Rows left to right, top to bottom, in the image kept for late glyphs.
    bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > _image.Width) return false;
        if (_penX + w > _image.Width)
        {
            _penY += _rowHeight;
            _penX = 0;
            _rowHeight = 0;
        }
        if (_penY + h > _image.Height) return false;
        x = _penX;
        y = _penY;
        _penX += w;
        _rowHeight = Math.Max(_rowHeight, h);
        return true;
    }

    SKFont FontFor(SKTypeface face)
    {
        if (_fonts.TryGetValue(face.Handle, out var font)) return font;
        // As the start-up glyphs are painted: unhinted, since they are scaled when drawn.
        font = new SKFont(face, _em) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.None };
        _fonts[face.Handle] = font;
        return font;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) f.Dispose();
        _fonts.Clear();
        _paint.Dispose();
    }
}
