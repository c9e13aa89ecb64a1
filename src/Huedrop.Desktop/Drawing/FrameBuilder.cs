using System.Globalization;
using System.Numerics;
using Huedrop.Engine;
using SDL;

namespace Huedrop.Desktop;

/// <summary>One run of triangles that share a texture: <see cref="Texture"/> −1 is none (plain colour), 0 the atlas, n ≥ 1 a texture of its own.</summary>
readonly record struct Batch(int Texture, bool Wrap, int FirstIndex, int IndexCount);

/// <summary>
/// Turns a scene's renderers into textured triangles in output pixels (y down), sorted by drawing order
/// and then scene order, merged into as few batches as textures allow. Reuses its arrays, so a steady
/// frame allocates nothing. Knows nothing of SDL but its vertex layout, so tests can read the result.
/// </summary>
sealed class FrameBuilder
{
    // Outline: the glyphs drawn dark at eight offsets under the text, as a fraction of the em.
    const float OutlineWidth = 0.045f;
    static readonly Vector2[] OutlineDirections =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    readonly List<Renderer> _renderers = new(256);
    (int Order, int Index)[] _keys = new (int, int)[256];
    // Room from the start for the busiest frame the game draws (a level's ceremony, about 5 000 vertices), so
    // neither array grows in the middle of a match.
    SDL_Vertex[] _vertices = new SDL_Vertex[8192];
    int[] _indices = new int[12288];
    readonly List<Batch> _batches = new(64);
    int _vertexCount, _indexCount;
    int _batchTexture = int.MinValue;
    bool _batchWrap;
    int _batchStart;

    Atlas? _atlas;
    Matrix3x2 _view;
    Vector2 _targetMin, _targetMax;
    float _pixelsPerWorldUnit;
    bool _premultiply;

    public ReadOnlySpan<SDL_Vertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);
    public IReadOnlyList<Batch> Batches => _batches;
    /// <summary>The vertex array itself, for pinning; only the first <see cref="Vertices"/>.Length entries are this frame's.</summary>
    public SDL_Vertex[] VertexArray => _vertices;
    public int[] IndexArray => _indices;

    /// <summary>
    /// Builds the frame of <paramref name="scene"/> for an output whose design screen (1080 × 1920) is the
    /// rectangle at (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="scale"/> output pixels per design pixel.
    /// <paramref name="premultiply"/>: the textures hold premultiplied alpha, so vertex colours are premultiplied too.
    /// </summary>
    public void Build(Scene scene, Atlas? atlas, float x, float y, float scale, bool premultiply)
    {
        _frames++;
        _vertexCount = 0;
        _indexCount = 0;
        _batches.Clear();
        _batchTexture = int.MinValue;
        _batchStart = 0;
        _atlas = atlas;
        _premultiply = premultiply;

        var cam = scene.Camera;
        var ppu = cam.PixelsPerUnit * scale;
        _pixelsPerWorldUnit = ppu;
        // World → output pixels: the camera's design mapping, then the letterbox, y flipped.
        _view = new Matrix3x2(
            ppu, 0,
            0, -ppu,
            x + ppu * (cam.HalfWidth - cam.Center.X),
            y + scale * InputState.ScreenHeight - ppu * (cam.HalfHeight - cam.Center.Y));

        _targetMin = new Vector2(x, y);
        _targetMax = new Vector2(x + scale * InputState.ScreenWidth, y + scale * InputState.ScreenHeight);

        _renderers.Clear();
        scene.CollectRenderers(_renderers);
        SortByOrder();

        for (var i = FirstVisible(); i < _renderers.Count; i++)
        {
            switch (_renderers[_keys[i].Index])
            {
                case SpriteRenderer s: AddSprite(s); break;
                case TextLabel t: AddText(t); break;
                case Polyline p: AddPolyline(p); break;
                case ParticleEmitter e: AddParticles(e); break;
            }
        }
        CloseBatch();
    }

    // Stable: equal orders keep scene order. Insertion sort, since most frames arrive nearly sorted and it allocates nothing.
    void SortByOrder()
    {
        var n = _renderers.Count;
        if (_keys.Length < n) _keys = new (int, int)[Math.Max(n, _keys.Length * 2)];
        for (var i = 0; i < n; i++) _keys[i] = (_renderers[i].Order, i);
        for (var i = 1; i < n; i++)
        {
            var k = _keys[i];
            var j = i - 1;
            while (j >= 0 && _keys[j].Order > k.Order) { _keys[j + 1] = _keys[j]; j--; }
            _keys[j + 1] = k;
        }
    }

    // ---- what shows -----------------------------------------------------------------------------

    // The topmost opaque sprite that covers the whole picture hides everything drawn before it
    // (the menu's backdrop under each mode's own background), so drawing starts there.
    int FirstVisible()
    {
        for (var i = _renderers.Count - 1; i > 0; i--)
            if (_renderers[_keys[i].Index] is SpriteRenderer s && CoversTarget(s)) return i;
        return 0;
    }

    bool CoversTarget(SpriteRenderer r)
    {
        var sprite = r.Sprite;
        if (sprite is null || !sprite.Opaque || r.Color.A < 1) return false;
        var size = sprite.Size;
        if (size.X == 0 || size.Y == 0) return false;
        if (!Matrix3x2.Invert(r.Owner.WorldMatrix * _view, out var toLocal)) return false;
        var x0 = -sprite.Pivot.X * size.X;
        var y0 = -sprite.Pivot.Y * size.Y;
        // Pixels are drawn where their centres fall, half a pixel inside the picture's edge; a quarter
        // pixel of slack allows for rounding. An opaque sprite samples opaque up to its edge (its padding
        // repeats the edge, or its own texture wraps).
        var min = _targetMin + new Vector2(0.25f);
        var max = _targetMax - new Vector2(0.25f);
        return Inside(Vector2.Transform(min, toLocal)) && Inside(Vector2.Transform(max, toLocal))
            && Inside(Vector2.Transform(new Vector2(min.X, max.Y), toLocal)) && Inside(Vector2.Transform(new Vector2(max.X, min.Y), toLocal));

        bool Inside(Vector2 p) => p.X >= x0 && p.X <= x0 + size.X && p.Y >= y0 && p.Y <= y0 + size.Y;
    }

    // ---- sprites -------------------------------------------------------------------------------

    void AddSprite(SpriteRenderer r)
    {
        var sprite = r.Sprite;
        if (sprite is null || r.Color.A <= 0) return;
        var size = sprite.Size;
        if (size.X == 0 || size.Y == 0) return;
        var m = r.Owner.WorldMatrix * _view;
        var x0 = -sprite.Pivot.X * size.X;
        var y0 = -sprite.Pivot.Y * size.Y;
        var x1 = x0 + size.X;
        var y1 = y0 + size.Y;

        float u0, v0, u1, v1;
        var wrap = sprite.Texture > 0 && sprite.Wraps;
        if (wrap)
        {
            // Offsets are in texture widths and wrap; v runs down the texture, so a rising offset moves it up.
            var off = r.TextureOffset;
            var sc = r.TextureScale;
            var ox = off.X - MathF.Floor(off.X);
            var oy = off.Y - MathF.Floor(off.Y);
            u0 = ox;
            u1 = ox + sc.X;
            v1 = 1 - oy;
            v0 = v1 - sc.Y;
        }
        else
        {
            u0 = sprite.U0; v0 = sprite.V0; u1 = sprite.U1; v1 = sprite.V1;
        }
        if (r.FlipX) (u0, u1) = (u1, u0);

        var texture = TextureOf(sprite);
        Use(texture, wrap);
        var c = VertexColor(r.Color);
        if (sprite.Ink is { } ink && !wrap && !r.FlipX && DrawnWhole(m, size)) InkQuads(m, ink, x0, y0, size, u0, v0, u1, v1, c);
        else Quad(m, x0, y0, x1, y1, u0, v0, u1, v1, c);
    }

    // Only the parts of the box that hold ink, on the same mapping as the whole quad; the box's own
    // edges are taken as they are, so the outline falls on the same pixels.
    void InkQuads(in Matrix3x2 m, float[] ink, float x0, float y0, Vector2 size, float u0, float v0, float u1, float v1, SDL_FColor c)
    {
        var x1 = x0 + size.X;
        var y1 = y0 + size.Y;
        for (var k = 0; k + 3 < ink.Length; k += 4)
        {
            float fx0 = ink[k], fy0 = ink[k + 1], fx1 = ink[k + 2], fy1 = ink[k + 3];
            Quad(m, Along(x0, x1, fx0), Along(y1, y0, fy1), Along(x0, x1, fx1), Along(y1, y0, fy0),
                Along(u0, u1, fx0), Along(v0, v1, fy0), Along(u0, u1, fx1), Along(v0, v1, fy1), c);
        }
    }

    // Split only pictures that are upright and fill a large part of the screen (the vignette): there the
    // saving is real, and the split quads sample exactly as the whole one did. Smaller ones could differ
    // in the last bit of a filtered pixel for a saving too small to matter.
    bool DrawnWhole(in Matrix3x2 m, Vector2 size)
    {
        if (m.M12 != 0 || m.M21 != 0) return false;
        var area = MathF.Abs(m.M11 * m.M22) * size.X * size.Y;
        var target = (_targetMax.X - _targetMin.X) * (_targetMax.Y - _targetMin.Y);
        return area >= 0.25f * target;
    }

    static float Along(float from, float to, float f) => f <= 0 ? from : f >= 1 ? to : from + f * (to - from);

    int TextureOf(Sprite s)
    {
        if (_atlas is null) return -1;
        if (s.Texture <= 0) return 0;
        return s.Texture <= _atlas.ExtraTextures.Count ? s.Texture : -1;
    }

    // ---- text ----------------------------------------------------------------------------------

    void AddText(TextLabel t)
    {
        var text = t.Text;
        if (string.IsNullOrEmpty(text) || t.Color.A <= 0 || _atlas is null) return;
        var set = t.Bold ? _atlas.Bold : _atlas.Regular;
        var m = t.Owner.WorldMatrix * _view;
        Use(0, false);
        if (t.Outline)
        {
            var dark = VertexColor(new Color(0.02f, 0.02f, 0.06f, 0.75f * t.Color.A));
            var d = OutlineWidth * t.Size;
            foreach (var dir in OutlineDirections) Glyphs(t, set, m, dir * d, dark);
        }
        Glyphs(t, set, m, Vector2.Zero, VertexColor(t.Color));
    }

    // Lines are centred as a block on the object; each line is aligned left, centred or right of it.
    // A text is split into clusters and looked up once: while it, its glyph set and the set's glyphs stay
    // the same, its lines' widths and glyphs come from the label's layout (nine times a frame for an
    // outlined label).
    void Glyphs(TextLabel t, GlyphSet set, Matrix3x2 m, Vector2 shift, SDL_FColor color)
    {
        var layout = LayoutOf(t);
        if (!layout.Fits(t.Text, set)) LayOut(layout, t.Text, set);
        Place(layout, t, set, m, shift, color);
    }

    // Each line's width, and one glyph per grapheme cluster: a letter with its marks, an emoji with its
    // modifiers. A layout that met a glyph still being painted is used this once and made again next
    // time, so the glyph is drawn once it is there.
    static void LayOut(LabelLayout layout, string text, GlyphSet set)
    {
        layout.Clear();
        var deferred = set.Deferred;
        var rest = text.AsSpan();
        while (true)
        {
            var end = rest.IndexOf('\n');
            var part = end < 0 ? rest : rest[..end];
            var ems = set.Measure(part);
            while (part.Length > 0)
            {
                var n = StringInfo.GetNextTextElementLength(part);
                var cluster = part[..n];
                part = part[n..];
                if (set.TryGet(cluster, out var g)) layout.Add(g, cluster[0] != ' ' && g.Width > 0);
            }
            layout.EndLine(ems);
            if (end < 0) break;
            rest = rest[(end + 1)..];
        }
        if (set.Deferred == deferred) layout.Keep(text, set);
    }

    void Place(LabelLayout layout, TextLabel t, GlyphSet set, Matrix3x2 m, Vector2 shift, SDL_FColor color)
    {
        var size = t.Size;
        var lineHeight = set.LineHeight * size;
        var top = layout.Lines * lineHeight / 2;
        var baselineDrop = (set.LineHeight - set.Ascent - set.Descent) / 2 * size + set.Ascent * size;
        var k = 0;
        for (var line = 0; line < layout.Lines; line++)
        {
            var width = layout.Widths[line] * size;
            var pen = AlignedPen(t.Align, width) + shift.X;
            var baseline = top - line * lineHeight - baselineDrop + shift.Y;
            for (var end = layout.LineEnds[line]; k < end; k++)
            {
                var g = layout.Glyphs[k];
                if (layout.Drawn[k])
                {
                    var gx = pen + g.OffsetX * size;
                    var gy = baseline + g.OffsetY * size;
                    Quad(m, gx, gy, gx + g.Width * size, gy + g.Height * size, g.U0, g.V0, g.U1, g.V1, color);
                }
                pen += g.Advance * size;
            }
        }
    }

    static float AlignedPen(TextAlign align, float width) => align switch
    {
        TextAlign.Left => 0f,
        TextAlign.Right => -width,
        _ => -width / 2,
    };

    readonly List<LabelLayout> _layouts = new(SpareLayouts);
    // Layouts waiting from the start for the labels a screen shows at once (a ceremony's badges and tally
    // among them), so the first of those drawn makes none.
    const int SpareLayouts = 48;

    public FrameBuilder()
    {
        // Marked as last drawn long ago, so the first frame may hand them out.
        for (var i = 0; i < SpareLayouts; i++) _layouts.Add(new LabelLayout(this) { LastFrame = -2 });
    }

    int _frames;

    // A label keeps its layout while it is drawn; one not drawn in this frame or the last goes to the next
    // label that needs one, so the labels that come and go (a level's badges) take what labels gone from
    // the screen had instead of making their own.
    LabelLayout LayoutOf(TextLabel t)
    {
        if (t.DrawCache is LabelLayout own && ReferenceEquals(own.Owner, t) && ReferenceEquals(own.Builder, this))
        {
            own.LastFrame = _frames;
            return own;
        }
        LabelLayout? layout = null;
        foreach (var spare in _layouts)
        {
            if (spare.LastFrame >= _frames - 1) continue;
            layout = spare;
            if (spare.Owner is { } before && ReferenceEquals(before.DrawCache, spare)) before.DrawCache = null;
            break;
        }
        if (layout is null)
        {
            layout = new LabelLayout(this);
            _layouts.Add(layout);
        }
        // What it holds still fits whatever text it was laid out for.
        layout.Owner = t;
        layout.LastFrame = _frames;
        t.DrawCache = layout;
        return layout;
    }

    // What one label's text was laid out as: its glyphs line by line, and each line's width in ems.
    sealed class LabelLayout(FrameBuilder builder)
    {
        public readonly FrameBuilder Builder = builder;
        public TextLabel? Owner;
        public int LastFrame;
        string? _text;
        GlyphSet? _set;
        int _version;
        int _count;
        public int Lines;
        public float[] Widths = new float[1];
        public int[] LineEnds = new int[1];
        public Glyph[] Glyphs = new Glyph[16];
        public bool[] Drawn = new bool[16];

        public bool Fits(string text, GlyphSet set) =>
            ReferenceEquals(set, _set) && set.Version == _version && string.Equals(text, _text, StringComparison.Ordinal);

        public void Clear()
        {
            _text = null;
            _set = null;
            Lines = 0;
            _count = 0;
        }

        public void Add(Glyph g, bool drawn)
        {
            if (_count == Glyphs.Length)
            {
                Array.Resize(ref Glyphs, 2 * _count);
                Array.Resize(ref Drawn, 2 * _count);
            }
            Glyphs[_count] = g;
            Drawn[_count++] = drawn;
        }

        public void EndLine(float ems)
        {
            if (Lines == Widths.Length)
            {
                Array.Resize(ref Widths, 2 * Lines);
                Array.Resize(ref LineEnds, 2 * Lines);
            }
            Widths[Lines] = ems;
            LineEnds[Lines++] = _count;
        }

        public void Keep(string text, GlyphSet set)
        {
            _text = text;
            _set = set;
            _version = set.Version;
        }
    }

    // ---- polylines -----------------------------------------------------------------------------

    void AddPolyline(Polyline p)
    {
        var pts = p.Points;
        var n = pts.Count;
        if (n < 2 || p.Color.A <= 0) return;
        var half = p.Width * p.WidthMultiplier * _pixelsPerWorldUnit / 2;
        if (!(half > 0)) return;
        var m = p.UseWorldSpace ? _view : p.Owner.WorldMatrix * _view;
        var loop = p.Loop && n > 2;
        Use(-1, false);
        var c = VertexColor(p.Color);
        Reserve(2 * n, 6 * n);
        var first = _vertexCount;

        for (var i = 0; i < n; i++)
        {
            var here = Vector2.Transform(pts[i], m);
            var prev = i > 0 ? Vector2.Transform(pts[i - 1], m) : loop ? Vector2.Transform(pts[n - 1], m) : here;
            var next = i < n - 1 ? Vector2.Transform(pts[i + 1], m) : loop ? Vector2.Transform(pts[0], m) : here;
            var dIn = Direction(prev, here);
            var dOut = Direction(here, next);
            if (dIn == Vector2.Zero) dIn = dOut;
            if (dOut == Vector2.Zero) dOut = dIn;
            var nIn = new Vector2(-dIn.Y, dIn.X);
            var tangent = dIn + dOut;
            var miter = tangent.LengthSquared() > 1e-8f ? Vector2.Normalize(new Vector2(-tangent.Y, tangent.X)) : nIn;
            // Sharp corners would spike: the miter is capped at twice the half width.
            var dot = Vector2.Dot(miter, nIn);
            var len = half / MathF.Max(dot, 0.5f);
            var off = miter * len;
            _vertices[_vertexCount++] = Vertex(here + off, c, 0, 0);
            _vertices[_vertexCount++] = Vertex(here - off, c, 0, 0);
        }
        var segments = loop ? n : n - 1;
        for (var s = 0; s < segments; s++)
        {
            var a = first + 2 * s;
            var b = first + 2 * ((s + 1) % n);
            _indices[_indexCount++] = a;
            _indices[_indexCount++] = a + 1;
            _indices[_indexCount++] = b;
            _indices[_indexCount++] = a + 1;
            _indices[_indexCount++] = b + 1;
            _indices[_indexCount++] = b;
        }
    }

    static Vector2 Direction(Vector2 from, Vector2 to)
    {
        var d = to - from;
        var l = d.Length();
        return l > 1e-4f ? d / l : Vector2.Zero;
    }

    // ---- particles -----------------------------------------------------------------------------

    void AddParticles(ParticleEmitter e)
    {
        var particles = e.Particles;
        if (particles.Length == 0) return;
        var sprite = e.Sprite;
        var texture = sprite is null ? -1 : TextureOf(sprite);
        Use(texture, false);
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1, aspect = 1, px = 0.5f, py = 0.5f;
        if (sprite is not null)
        {
            u0 = sprite.U0; v0 = sprite.V0; u1 = sprite.U1; v1 = sprite.V1;
            aspect = sprite.Size.X > 0 ? sprite.Size.Y / sprite.Size.X : 1;
            px = sprite.Pivot.X; py = sprite.Pivot.Y;
        }
        foreach (var p in particles)
        {
            if (p.Color.A <= 0 || p.Size <= 0) continue;
            var w = p.Size;
            var h = p.Size * aspect;
            var m = Matrix3x2.CreateRotation(p.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p.Position) * _view;
            Quad(m, -px * w, -py * h, (1 - px) * w, (1 - py) * h, u0, v0, u1, v1, VertexColor(p.Color));
        }
    }

    // ---- buffers and batches -------------------------------------------------------------------

    SDL_FColor VertexColor(Color c)
    {
        var a = Math.Clamp(c.A, 0, 1);
        return _premultiply
            ? new SDL_FColor { r = c.R * a, g = c.G * a, b = c.B * a, a = a }
            : new SDL_FColor { r = c.R, g = c.G, b = c.B, a = a };
    }

    void Use(int texture, bool wrap)
    {
        if (texture == _batchTexture && wrap == _batchWrap) return;
        CloseBatch();
        _batchTexture = texture;
        _batchWrap = wrap;
        _batchStart = _indexCount;
    }

    void CloseBatch()
    {
        if (_batchTexture != int.MinValue && _indexCount > _batchStart)
            _batches.Add(new Batch(_batchTexture, _batchWrap, _batchStart, _indexCount - _batchStart));
        _batchStart = _indexCount;
    }

    void Quad(in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, SDL_FColor c)
    {
        Reserve(4, 6);
        var i = _vertexCount;
        _vertices[i] = Vertex(Vector2.Transform(new Vector2(x0, y1), m), c, u0, v0);
        _vertices[i + 1] = Vertex(Vector2.Transform(new Vector2(x1, y1), m), c, u1, v0);
        _vertices[i + 2] = Vertex(Vector2.Transform(new Vector2(x1, y0), m), c, u1, v1);
        _vertices[i + 3] = Vertex(Vector2.Transform(new Vector2(x0, y0), m), c, u0, v1);
        _vertexCount += 4;
        var k = _indexCount;
        _indices[k] = i; _indices[k + 1] = i + 1; _indices[k + 2] = i + 2;
        _indices[k + 3] = i; _indices[k + 4] = i + 2; _indices[k + 5] = i + 3;
        _indexCount += 6;
    }

    static SDL_Vertex Vertex(Vector2 p, SDL_FColor c, float u, float v) =>
        new() { position = new SDL_FPoint { x = p.X, y = p.Y }, color = c, tex_coord = new SDL_FPoint { x = u, y = v } };

    void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }
}
