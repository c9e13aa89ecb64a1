using System.Runtime.InteropServices;
using Huedrop.Engine;
using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// An atlas painted from a catalogue whose coordinates are not yet on the sprites, so a host can
/// paint on a worker thread and swap textures and coordinates together on its own thread.
/// </summary>
public sealed class PaintedAtlas
{
    readonly (Sprite Sprite, int Texture, float U0, float V0, float U1, float V1, Coverage Cover)[] _coordinates;

    internal PaintedAtlas(Atlas atlas, (Sprite, int, float, float, float, float, Coverage)[] coordinates, IReadOnlyList<string> failures,
        (int X, int Y, int W, int H) lateStrip, float emPixels)
    {
        Atlas = atlas;
        _coordinates = coordinates;
        Failures = failures;
        LateStrip = lateStrip;
        EmPixels = emPixels;
        // Held here, since the host lets the textures' own copies go once they are uploaded.
        Pixels = atlas.Image.Rgba;
        ExtraPixels = [.. atlas.ExtraTextures.Select(t => t.Rgba)];
    }

    /// <summary>The atlas's pixels as painted (the texture itself may have let them go since).</summary>
    internal byte[] Pixels { get; }

    /// <summary>The pixels of each texture of its own, as painted.</summary>
    internal byte[][] ExtraPixels { get; }

    /// <summary>Where in the atlas glyphs painted late go; clear until then.</summary>
    internal (int X, int Y, int W, int H) LateStrip { get; }

    /// <summary>The glyphs' em size, pixels.</summary>
    internal float EmPixels { get; }

    /// <summary>Each sprite's texture, coordinates and coverage, as <see cref="Apply"/> writes them.</summary>
    internal ReadOnlySpan<(Sprite Sprite, int Texture, float U0, float V0, float U1, float V1, Coverage Cover)> Coordinates => _coordinates;

    /// <summary>Came from the cache of an earlier run rather than a painting.</summary>
    public bool FromCache { get; init; }

    public Atlas Atlas { get; }

    /// <summary>Names of sprites whose painter threw; they stay transparent.</summary>
    public IReadOnlyList<string> Failures { get; }

    /// <summary>Writes the texture index and coordinates into every sprite of the catalogue.</summary>
    public void Apply()
    {
        foreach (var (s, t, u0, v0, u1, v1, cover) in _coordinates)
        {
            s.Texture = t;
            s.U0 = u0;
            s.V0 = v0;
            s.U1 = u1;
            s.V1 = v1;
            s.Opaque = cover.Opaque;
            s.Ink = cover.Ink;
        }
    }
}

/// <summary>
/// Paints every sprite of a catalogue and the glyphs of both faces into one premultiplied RGBA
/// atlas (wrapping sprites get textures of their own). Touches no scene object, so it may run on
/// any thread; the catalogue must not change while it runs.
/// </summary>
public static class ArtPainter
{
    /// <summary>Clear pixels between neighbours; the sprite's edge is copied into them so bilinear sampling finds no seam.</summary>
    public const int Padding = 2;

    /// <summary>Paints the catalogue at <paramref name="pixelsPerUnit"/> and writes the coordinates into its sprites.</summary>
    public static Atlas Paint(SpriteCatalog catalog, float pixelsPerUnit, IProgress<float>? progress = null, string? characters = null)
    {
        var painted = Render(catalog, pixelsPerUnit, progress, characters);
        painted.Apply();
        return painted.Atlas;
    }

    /// <summary>
    /// Paints the catalogue without touching its sprites; <see cref="PaintedAtlas.Apply"/> does that.
    /// If everything does not fit in one 4096 × 4096 texture the density is lowered for all sprites,
    /// with one line on standard error; <see cref="Atlas.PixelsPerUnit"/> tells the density used.
    /// <paramref name="characters"/>, when given, are the only glyphs painted at once (a screen that shows
    /// just a few); any other is painted when it first shows, and nothing is done ahead for such late ones.
    /// Without <paramref name="warmLateGlyphs"/> the caller runs <see cref="WarmLateGlyphs"/> itself.
    /// </summary>
    public static PaintedAtlas Render(SpriteCatalog catalog, float pixelsPerUnit, IProgress<float>? progress = null, string? characters = null,
        bool warmLateGlyphs = true, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        if (!float.IsFinite(pixelsPerUnit) || pixelsPerUnit <= 0)
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "needs a positive density");

        var entries = catalog.Entries.ToArray();
        var shared = entries.Where(e => !e.OwnTexture).ToArray();
        var own = entries.Where(e => e.OwnTexture).ToArray();

        var ppu = pixelsPerUnit;
        Layout layout;
        for (var attempt = 0; ; attempt++)
        {
            layout = Layout.Make(shared, ppu, characters);
            if (layout.Fits) break;
            layout.Dispose();
            if (attempt == 40) throw new InvalidOperationException("the sprites do not fit one atlas at any density");
            ppu *= layout.ShrinkHint;
        }
        if (ppu < pixelsPerUnit)
            Console.Error.WriteLine($"art: the sprites do not fit one {AtlasPacker.MaxSize}px atlas at {pixelsPerUnit:0.#} px/unit; painted at {ppu:0.#} px/unit");

        using (layout)
        {
            var failures = new List<string>();
            var extraPixels = new byte[own.Length][];
            var ownSizes = own.Select(e => PixelSize(e.Sprite, ppu)).ToArray();
            var pixels = new byte[layout.Width * layout.Height * 4];

            // Costliest first, so a long one does not start last.
            var work = new List<(Work Kind, int Index, long Cost)>();
            for (var i = 0; i < shared.Length; i++) work.Add((Work.Sprite, i, (long)layout.SpriteRect(i).W * layout.SpriteRect(i).H));
            for (var i = 0; i < own.Length; i++) work.Add((Work.OwnTexture, i, (long)ownSizes[i].W * ownSizes[i].H));
            for (var f = 0; f < layout.Faces.Length; f++) work.Add((Work.Glyphs, f, layout.Faces[f].Jobs.Count * (long)(layout.Faces[f].EmPixels * layout.Faces[f].EmPixels)));
            work.Sort((a, b) => b.Cost.CompareTo(a.Cost));

            var done = 0;
            var progressLock = new object();
            void Step()
            {
                if (progress is null) return;
                lock (progressLock) progress.Report((float)++done / work.Count);
            }

            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                var info = new SKImageInfo(layout.Width, layout.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
                var address = handle.AddrOfPinnedObject();
                // Each worker paints through its own surface over the same pixels; every item is
                // clipped to its own box, so they never touch the same pixel.
                Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = Workers, CancellationToken = cancel },
                    () => SKSurface.Create(info, address, info.RowBytes) ?? throw new InvalidOperationException("could not make the atlas surface"),
                    (item, _, surface) =>
                    {
                        var canvas = surface.Canvas;
                        var i = item.Index;
                        if (item.Kind == Work.Sprite)
                        {
                            var (x, y, w, h) = layout.SpriteRect(i);
                            PaintEntry(canvas, shared[i], x, y, w, h, failures);
                        }
                        else if (item.Kind == Work.OwnTexture)
                        {
                            extraPixels[i] = PaintAlone(own[i], ownSizes[i].W, ownSizes[i].H, failures);
                        }
                        else
                        {
                            var f = i;
                            var face = layout.Faces[f];
                            for (var g = 0; g < face.Jobs.Count; g++)
                            {
                                var (x, y) = layout.GlyphPosition(f, g);
                                face.Paint(canvas, g, x, y);
                            }
                        }
                        Step();
                        return surface;
                    },
                    surface =>
                    {
                        surface.Canvas.Flush();
                        surface.Dispose();
                    });
            }
            finally
            {
                handle.Free();
            }

            var coordinates = new List<(Sprite, int, float, float, float, float, Coverage)>(entries.Length);
            for (var i = 0; i < shared.Length; i++)
            {
                var (x, y, w, h) = layout.SpriteRect(i);
                Extrude(pixels, layout.Width, layout.Height, x, y, w, h);
                coordinates.Add((shared[i].Sprite, 0,
                    (float)x / layout.Width, (float)y / layout.Height,
                    (float)(x + w) / layout.Width, (float)(y + h) / layout.Height,
                    Coverage.Survey(pixels, layout.Width, x, y, w, h, findInk: true)));
            }
            var extra = new List<TextureImage>(own.Length);
            for (var i = 0; i < own.Length; i++)
            {
                var (w, h) = ownSizes[i];
                extra.Add(new TextureImage(w, h, extraPixels[i]) { Wraps = true });
                // A wrapping texture is drawn at any offset, so only its opacity is of use.
                coordinates.Add((own[i].Sprite, extra.Count, 0, 0, 1, 1, Coverage.Survey(extraPixels[i], w, 0, 0, w, h, findInk: false)));
            }

            var regular = new GlyphSet();
            var bold = new GlyphSet();
            layout.FillGlyphs(0, regular);
            layout.FillGlyphs(1, bold);
            var image = new TextureImage(layout.Width, layout.Height, pixels);
            lock (failures)
                return Assemble(image, extra, regular, bold, layout.LateStrip, layout.EmPixels, ppu, [.. coordinates], [.. failures.Order(StringComparer.Ordinal)],
                    warmLateGlyphs: warmLateGlyphs && characters is null);
        }
    }

    /// <summary>Puts a painted (or kept) atlas together, with the painter of glyphs that come late.</summary>
    internal static PaintedAtlas Assemble(TextureImage image, IReadOnlyList<TextureImage> extra, GlyphSet regular, GlyphSet bold,
        (int X, int Y, int W, int H) lateStrip, float emPixels, float ppu, (Sprite, int, float, float, float, float, Coverage)[] coordinates,
        IReadOnlyList<string> failures, bool warmLateGlyphs, bool fromCache = false)
    {
        var faces = ContentManifest.Faces;
        // The strip's pixels are made when the first late glyph comes.
        var strip = new TextureImage(lateStrip.W, lateStrip.H, []);
        var late = new LiveGlyphs(strip, (lateStrip.X, lateStrip.Y), (image.Width, image.Height), emPixels, [(regular, faces[0]), (bold, faces[1])]);
        regular.Source = late;
        bold.Source = late;
        // An atlas of a few glyphs is for a screen where nobody types.
        if (warmLateGlyphs) WarmLateGlyphs(emPixels);
        var atlas = new Atlas(image, extra, regular, bold) { PixelsPerUnit = ppu, NewFrame = late.NewFrame, Late = strip, LateAt = (lateStrip.X, lateStrip.Y) };
        return new PaintedAtlas(atlas, coordinates, failures, lateStrip, emPixels) { FromCache = fromCache };
    }

    /// <summary>
    /// Runs, on the loading thread, what painting a player's first typed character would otherwise pay for on
    /// the main thread: the system's font matching and each face's first glyph.
    /// </summary>
    public static void WarmLateGlyphs(float emPixels)
    {
        var faces = ContentManifest.Faces;
        foreach (var face in faces) GlyphFallback.Warm(face);
        LiveGlyphs.Warm(faces, emPixels);
    }

    /// <summary>The glyphs' em size, pixels, in an atlas painted at <paramref name="ppu"/>.</summary>
    public static float EmPixelsAt(float ppu) => MathF.Max(32, 0.9f * ppu);

    enum Work { Sprite, OwnTexture, Glyphs }

    /// <summary>Rows of the atlas strip kept for glyphs painted late.</summary>
    const int LateGlyphRows = 8;

    // Painting runs beside the game's own loop (a loading screen), so it leaves a core free.
    static int Workers => Math.Clamp(Environment.ProcessorCount - 1, 1, 6);

    /// <summary>Saves the atlas texture as a PNG, for looking at the art.</summary>
    public static void SaveAtlasPng(Atlas atlas, string path) => SaveTexturePng(atlas.Image, path);

    /// <summary>Saves any painted texture as a PNG.</summary>
    public static void SaveTexturePng(TextureImage image, string path)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var img = SKImage.FromPixelCopy(info, image.Rgba) ?? throw new InvalidOperationException("could not read the texture");
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>Atlas pixels of a sprite at a density: its world size rounded up, at least one pixel.</summary>
    internal static (int W, int H) PixelSize(Sprite s, float ppu) =>
        (Math.Max(1, (int)MathF.Ceiling(s.Size.X * ppu - 0.01f)), Math.Max(1, (int)MathF.Ceiling(s.Size.Y * ppu - 0.01f)));

    static void PaintEntry(SKCanvas canvas, SpriteCatalog.Entry e, int x, int y, int w, int h, List<string> failures)
    {
        var saved = canvas.Save();
        try
        {
            canvas.ClipRect(new SKRect(x, y, x + w, y + h));
            canvas.Translate(x, y);
            // Stretch the world size onto the whole pixel box, so the sprite's edges are the box's.
            canvas.Scale(w / MathF.Max(e.Sprite.Size.X, 1e-6f), h / MathF.Max(e.Sprite.Size.Y, 1e-6f));
            e.Paint(canvas);
        }
        catch (Exception ex)
        {
            // One broken picture should not stop the game from starting; it stays clear.
            lock (failures) failures.Add(e.Sprite.Name);
            Console.Error.WriteLine($"art: sprite \"{e.Sprite.Name}\" failed to paint: {ex.Message}");
        }
        finally
        {
            canvas.RestoreToCount(saved);
        }
    }

    static byte[] PaintAlone(SpriteCatalog.Entry e, int w, int h, List<string> failures)
    {
        var pixels = new byte[w * h * 4];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info, handle.AddrOfPinnedObject(), info.RowBytes)
                ?? throw new InvalidOperationException("could not make a texture surface");
            PaintEntry(surface.Canvas, e, 0, 0, w, h, failures);
            surface.Canvas.Flush();
        }
        finally
        {
            handle.Free();
        }
        return pixels;
    }

    /// <summary>Copies a box's outer rows and columns into the padding around it.</summary>
    internal static void Extrude(byte[] px, int atlasW, int atlasH, int x, int y, int w, int h)
    {
        var stride = atlasW * 4;
        for (var row = y; row < y + h; row++)
        {
            var line = row * stride;
            var left = px.AsSpan(line + x * 4, 4);
            var right = px.AsSpan(line + (x + w - 1) * 4, 4);
            for (var p = 1; p <= Padding; p++)
            {
                if (x - p >= 0) left.CopyTo(px.AsSpan(line + (x - p) * 4, 4));
                if (x + w - 1 + p < atlasW) right.CopyTo(px.AsSpan(line + (x + w - 1 + p) * 4, 4));
            }
        }
        var x0 = Math.Max(0, x - Padding);
        var x1 = Math.Min(atlasW, x + w + Padding);
        var span = (x1 - x0) * 4;
        for (var p = 1; p <= Padding; p++)
        {
            if (y - p >= 0) px.AsSpan(y * stride + x0 * 4, span).CopyTo(px.AsSpan((y - p) * stride + x0 * 4, span));
            if (y + h - 1 + p < atlasH) px.AsSpan((y + h - 1) * stride + x0 * 4, span).CopyTo(px.AsSpan((y + h - 1 + p) * stride + x0 * 4, span));
        }
    }

    /// <summary>Where every sprite and glyph goes at one density.</summary>
    sealed class Layout : IDisposable
    {
        (int W, int H)[] _spriteSizes = [];
        (int X, int Y)[] _positions = [];
        int[] _faceStart = [];

        public GlyphPainter[] Faces { get; private set; } = [];
        public (int X, int Y, int W, int H) LateStrip { get; private set; }
        public float EmPixels => Faces.Length > 0 ? Faces[0].EmPixels : 32;
        public int Width { get; private set; }
        public int Height { get; private set; }
        public bool Fits { get; private set; }
        public float ShrinkHint { get; private set; } = 0.9f;
        public int GlyphCount => Faces.Sum(f => f.Jobs.Count);

        public static Layout Make(SpriteCatalog.Entry[] shared, float ppu, string? characters)
        {
            var em = EmPixelsAt(ppu);
            var l = new Layout
            {
                _spriteSizes = [.. shared.Select(e => PixelSize(e.Sprite, ppu))],
                Faces = [.. ContentManifest.Faces.Select(face => new GlyphPainter(face, em, characters))],
            };
            var boxes = new List<(int W, int H)>();
            foreach (var (w, h) in l._spriteSizes) boxes.Add((w + 2 * Padding, h + 2 * Padding));
            l._faceStart = new int[l.Faces.Length];
            for (var f = 0; f < l.Faces.Length; f++)
            {
                l._faceStart[f] = boxes.Count;
                foreach (var j in l.Faces[f].Jobs) boxes.Add((j.Width + 2 * Padding, j.Height + 2 * Padding));
            }
            l.Fits = AtlasPacker.TryPack(boxes, AtlasPacker.MaxSize, out l._positions, out var width, out var height);
            // A strip under everything stays clear for characters painted when they first show (a typed name):
            // rows of about two dozen glyphs each, as much as the largest texture allows.
            var strip = l.Fits ? Math.Min(AtlasPacker.MaxSize - height, (int)MathF.Ceiling(em * 1.5f + 2 * Padding) * LateGlyphRows) : 0;
            l.LateStrip = (0, height, width, strip);
            l.Width = width;
            l.Height = height + strip;
            if (!l.Fits)
            {
                var area = boxes.Sum(b => (double)b.W * b.H);
                var room = (double)AtlasPacker.MaxSize * AtlasPacker.MaxSize * 0.85;
                var widest = boxes.Max(b => Math.Max(b.W, b.H));
                var hint = Math.Min(Math.Sqrt(room / area), (double)AtlasPacker.MaxSize / widest);
                l.ShrinkHint = (float)Math.Clamp(hint, 0.5, 0.95);
            }
            return l;
        }

        public (int X, int Y, int W, int H) SpriteRect(int i)
        {
            var (x, y) = _positions[i];
            var (w, h) = _spriteSizes[i];
            return (x + Padding, y + Padding, w, h);
        }

        public (int X, int Y) GlyphPosition(int face, int glyph)
        {
            var (x, y) = _positions[_faceStart[face] + glyph];
            return (x + Padding, y + Padding);
        }

        public void FillGlyphs(int face, GlyphSet set)
        {
            var f = Faces[face];
            var placed = new (int X, int Y)[f.Jobs.Count];
            for (var g = 0; g < placed.Length; g++) placed[g] = GlyphPosition(face, g);
            f.Fill(set, placed, Width, Height);
        }

        public void Dispose()
        {
            foreach (var f in Faces) f.Dispose();
        }
    }
}
