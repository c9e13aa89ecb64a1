using System.Runtime.InteropServices;
using Huedrop.Engine;
using SDL;
using static SDL.SDL3;

namespace Huedrop.Desktop;

/// <summary>
/// Draws frames with an SDL renderer as batches of <c>SDL_RenderGeometry</c> from the uploaded atlas.
/// On the GL renderer textures stay premultiplied; SDL's software renderer ignores the premultiplied
/// blend mode in geometry, so there the textures are converted to straight alpha on upload. On a
/// software GL driver the frame is drawn into a target of at most 540 × 960 and stretched once.
/// </summary>
sealed unsafe class GeometryRenderer : IDisposable
{
    public const int CappedHeight = 960;
    const int CappedWidth = 540;

    // A picture up to this much larger than the capped one is drawn straight: the stretch pass costs
    // more than the extra pixels (a 1920 × 1080 window's 608 × 1080 picture).
    const float StraightAreaRatio = 1.3f;

    readonly SDL_Window* _window;
    readonly SDL_Renderer* _renderer;
    readonly delegate* unmanaged<void> _glFinish;
    readonly List<IntPtr> _textures = [];   // 0: atlas, n: extra texture n
    SDL_Texture* _target;
    int _targetW, _targetH;
    Atlas? _uploaded;
    // The atlas uploaded before the current one, with its textures.
    readonly List<(Atlas Atlas, List<IntPtr> Textures)> _kept = [];
    bool _wrapMode;

    GeometryRenderer(SDL_Window* window, SDL_Renderer* renderer, bool software)
    {
        _window = window;
        _renderer = renderer;
        IsSoftware = software;
        Name = SDL_GetRendererName(renderer) ?? "?";
        if (!software)
        {
            var getString = (delegate* unmanaged<uint, byte*>)SDL_GL_GetProcAddress("glGetString"u8);
            if (getString != null)
            {
                var s = getString(0x1F01); // GL_RENDERER
                if (s != null) GlRenderer = Marshal.PtrToStringUTF8((IntPtr)s) ?? "";
            }
            _glFinish = (delegate* unmanaged<void>)SDL_GL_GetProcAddress("glFinish"u8);
        }
        var soft = GlRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                   || GlRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                   || GlRenderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
        CapResolution = soft || software;
    }

    /// <summary>Makes the renderer: "opengl" unless <paramref name="software"/>; null (and <paramref name="error"/>) when SDL has none.</summary>
    public static GeometryRenderer? Create(SDL_Window* window, bool software, out string error)
    {
        error = "";
        var r = SDL_CreateRenderer(window, software ? "software"u8 : "opengl"u8);
        if (r == null && !software)
        {
            // No GL at all: SDL's software renderer still draws, slowly.
            error = SDL_GetError() ?? "";
            r = SDL_CreateRenderer(window, "software"u8);
            software = r != null;
        }
        if (r == null)
        {
            error = SDL_GetError() ?? error;
            return null;
        }
        return new GeometryRenderer(window, r, software);
    }

    public string Name { get; }

    /// <summary>The GL driver's renderer string (empty on the software renderer).</summary>
    public string GlRenderer { get; } = "";

    public bool IsSoftware { get; }

    /// <summary>Draw at most 540 × 960 and stretch (a software rasteriser).</summary>
    public bool CapResolution { get; }

    public SDL_Renderer* Handle => _renderer;

    /// <summary>Asks for vsync, adaptive where the driver offers it. Returns the mode set (0 none).</summary>
    public int EnableVsync()
    {
        if (SDL_SetRenderVSync(_renderer, -1)) return -1;
        return SDL_SetRenderVSync(_renderer, 1) ? 1 : 0;
    }

    /// <summary>The size in output pixels the design screen is drawn at, before any stretch.</summary>
    public (int Width, int Height) DrawSize(Letterbox window) => DrawSize(window, CapResolution);

    /// <summary>The drawing size for <paramref name="window"/>, with or without the cap of a software rasteriser.</summary>
    internal static (int Width, int Height) DrawSize(Letterbox window, bool cap)
    {
        if (window.IsEmpty) return (0, 0);
        var h = Math.Max(1, (int)MathF.Round(window.Height));
        if (Stretches(window, cap)) h = CappedHeight;
        var w = Math.Max(1, (int)MathF.Round(h * InputState.ScreenWidth / InputState.ScreenHeight));
        return (w, h);
    }

    // An index loop: a lambda over the parameter would allocate its closure at every call, the early return
    // of each frame included.
    int KeptIndex(Atlas atlas)
    {
        for (var i = 0; i < _kept.Count; i++)
            if (ReferenceEquals(_kept[i].Atlas, atlas)) return i;
        return -1;
    }

    /// <summary>
    /// Uploads every texture of <paramref name="atlas"/> (once per painted atlas), then lets the pixels go: the
    /// GPU keeps the only copy and a repaint makes new ones. An atlas without a separate region for late glyphs
    /// (<see cref="Atlas.Late"/>) keeps its own pixels, into which they are painted. The last two atlases
    /// keep their textures, so going back to the previous one (the boot screen's and the main scene's) needs
    /// no pixels again.
    /// </summary>
    public void Upload(Atlas atlas)
    {
        if (ReferenceEquals(atlas, _uploaded)) return;
        var kept = KeptIndex(atlas);
        if (kept >= 0)
        {
            // Back to the one before: swap the current and the kept one.
            var back = _kept[kept];
            _kept[kept] = (_uploaded!, [.. _textures]);
            _textures.Clear();
            _textures.AddRange(back.Textures);
            _uploaded = atlas;
            return;
        }
        if (_uploaded is not null)
        {
            // The current atlas is kept as the one before; the one before that goes.
            foreach (var k in _kept) FreeTextures(k.Textures);
            _kept.Clear();
            _kept.Add((_uploaded, [.. _textures]));
            _textures.Clear();
            _uploaded = null;
        }
        atlas.Image.TakeChanged(out _);
        var main = MakeTexture(atlas.Image);
        _textures.Add((IntPtr)main);
        foreach (var extra in atlas.ExtraTextures) _textures.Add((IntPtr)MakeTexture(extra));
        _uploaded = atlas;
        foreach (var extra in atlas.ExtraTextures) extra.ReleasePixels();
        if (atlas.Late is { } late)
        {
            // Glyphs painted before the upload go up with it.
            if (late.Rgba.Length > 0 && main != null) UpdateRegion(main, late, atlas.LateAt, (0, 0, late.Width, late.Height));
            late.TakeChanged(out _);
            atlas.Image.ReleasePixels();
        }
        NativeHeap.Trim();
    }

    /// <summary>
    /// Uploads what changed since the last call (glyphs painted late): one small rectangle, not the whole
    /// texture. Call after the frame is built, since building is what paints them.
    /// </summary>
    public void UploadChanges(Atlas atlas)
    {
        if (!ReferenceEquals(atlas, _uploaded) || _textures.Count == 0 || _textures[0] == IntPtr.Zero) return;
        var texture = (SDL_Texture*)_textures[0];
        if (atlas.Late is { } late)
        {
            if (late.TakeChanged(out var changed)) UpdateRegion(texture, late, atlas.LateAt, changed);
            return;
        }
        if (atlas.Image.TakeChanged(out var r)) UpdateRegion(texture, atlas.Image, (0, 0), r);
    }

    // Copies a rectangle of an image's pixels into the texture, with the image's top left at origin.
    void UpdateRegion(SDL_Texture* texture, TextureImage image, (int X, int Y) origin, (int X, int Y, int W, int H) r)
    {
        var rect = new SDL_Rect { x = origin.X + r.X, y = origin.Y + r.Y, w = r.W, h = r.H };
        if (IsSoftware)
        {
            // Straight alpha on this renderer, as at the first upload.
            var part = new byte[r.W * r.H * 4];
            for (var row = 0; row < r.H; row++)
                image.Rgba.AsSpan(((r.Y + row) * image.Width + r.X) * 4, r.W * 4).CopyTo(part.AsSpan(row * r.W * 4));
            part = Unpremultiply(part);
            fixed (byte* p = part) SDL_UpdateTexture(texture, &rect, (IntPtr)p, r.W * 4);
            return;
        }
        fixed (byte* p = image.Rgba)
            SDL_UpdateTexture(texture, &rect, (IntPtr)(p + ((long)r.Y * image.Width + r.X) * 4), image.Width * 4);
    }

    SDL_Texture* MakeTexture(TextureImage image)
    {
        var t = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC,
            Math.Max(1, image.Width), Math.Max(1, image.Height));
        if (t == null)
        {
            Console.Error.WriteLine($"drawing: could not make a {image.Width}×{image.Height} texture: {SDL_GetError()}");
            return null;
        }
        var pixels = image.Rgba;
        if (pixels.Length < image.Width * image.Height * 4)
        {
            Console.Error.WriteLine($"drawing: a {image.Width}×{image.Height} texture was uploaded once already; its pixels are gone");
            SDL_DestroyTexture(t);
            return null;
        }
        if (IsSoftware) pixels = Unpremultiply(pixels);
        fixed (byte* p = pixels)
            SDL_UpdateTexture(t, null, (IntPtr)p, image.Width * 4);
        SDL_SetTextureBlendMode(t, IsSoftware ? SDL_BlendMode.SDL_BLENDMODE_BLEND : SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        SDL_SetTextureScaleMode(t, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        return t;
    }

    static byte[] Unpremultiply(byte[] src)
    {
        var dst = new byte[src.Length];
        for (var i = 0; i + 3 < src.Length; i += 4)
        {
            var a = src[i + 3];
            dst[i + 3] = a;
            if (a == 0) continue;
            dst[i] = (byte)Math.Min(255, src[i] * 255 / a);
            dst[i + 1] = (byte)Math.Min(255, src[i + 1] * 255 / a);
            dst[i + 2] = (byte)Math.Min(255, src[i + 2] * 255 / a);
        }
        return dst;
    }

    /// <summary>Whether vertex colours must be premultiplied for these textures.</summary>
    public bool Premultiplied => !IsSoftware;

    /// <summary>
    /// Draws <paramref name="frame"/> (built for <see cref="FrameTarget"/>) to the window at <paramref name="window"/>:
    /// straight to the window, or through the capped target and one stretch. Does not present.
    /// </summary>
    public void Draw(FrameBuilder frame, Letterbox window)
    {
        var stretched = UsesTarget(window);
        if (stretched)
        {
            SDL_SetRenderTarget(_renderer, _target);
            SDL_SetRenderDrawColor(_renderer, 0, 0, 0, 255);
            SDL_RenderClear(_renderer);
        }
        else
        {
            SDL_SetRenderTarget(_renderer, null);
            SDL_SetRenderDrawColor(_renderer, 0, 0, 0, 255);
            SDL_RenderClear(_renderer);
            // Nothing spills into the bars, as in the stretched picture.
            ClipTo(window);
        }

        var batches = frame.Batches;
        fixed (SDL_Vertex* v = frame.VertexArray)
        fixed (int* idx = frame.IndexArray)
        {
            var count = frame.Vertices.Length;
            for (var i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                SDL_Texture* tex = null;
                if (b.Texture >= 0)
                {
                    if (b.Texture >= _textures.Count) continue;
                    tex = (SDL_Texture*)_textures[b.Texture];
                    if (tex == null) continue;
                }
                SetWrap(b.Wrap);
                SDL_RenderGeometry(_renderer, tex, v, count, idx + b.FirstIndex, b.IndexCount);
            }
        }
        SetWrap(false);
        if (_clipped)
        {
            SDL_SetRenderClipRect(_renderer, null);
            _clipped = false;
        }

        if (stretched)
        {
            SDL_SetRenderTarget(_renderer, null);
            SDL_SetRenderDrawColor(_renderer, 0, 0, 0, 255);
            SDL_RenderClear(_renderer);
            var dst = new SDL_FRect { x = window.X, y = window.Y, w = window.Width, h = window.Height };
            SDL_RenderTexture(_renderer, _target, null, &dst);
        }
    }

    bool _clipped;

    void ClipTo(Letterbox window)
    {
        var x0 = (int)MathF.Floor(window.X);
        var y0 = (int)MathF.Floor(window.Y);
        var x1 = (int)MathF.Ceiling(window.X + window.Width);
        var y1 = (int)MathF.Ceiling(window.Y + window.Height);
        if (x0 <= 0 && y0 <= 0 && x1 >= window.OutputWidth && y1 >= window.OutputHeight) return;
        var rect = new SDL_Rect { x = x0, y = y0, w = x1 - x0, h = y1 - y0 };
        SDL_SetRenderClipRect(_renderer, &rect);
        _clipped = true;
    }

    void SetWrap(bool wrap)
    {
        if (wrap == _wrapMode) return;
        _wrapMode = wrap;
        var mode = wrap ? SDL_TextureAddressMode.SDL_TEXTURE_ADDRESS_WRAP : SDL_TextureAddressMode.SDL_TEXTURE_ADDRESS_AUTO;
        SDL_SetRenderTextureAddressMode(_renderer, mode, mode);
    }

    /// <summary>
    /// Where to build the frame for <paramref name="window"/>: the letterbox itself, or the whole capped
    /// target. Makes or resizes the target when needed.
    /// </summary>
    public Letterbox FrameTarget(Letterbox window)
    {
        if (!UsesTarget(window)) return window;
        var (w, h) = DrawSize(window);
        if (_target == null || w != _targetW || h != _targetH)
        {
            if (_target != null) SDL_DestroyTexture(_target);
            _target = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, w, h);
            _targetW = w;
            _targetH = h;
            if (_target != null)
            {
                SDL_SetTextureBlendMode(_target, SDL_BlendMode.SDL_BLENDMODE_NONE);
                SDL_SetTextureScaleMode(_target, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
            }
        }
        return _target == null ? window : Letterbox.Fit(w, h);
    }

    bool UsesTarget(Letterbox window) => Stretches(window, CapResolution) && DrawSize(window).Height < (int)MathF.Round(window.Height);

    // Chosen by the picture's real pixel count, not its height alone.
    static bool Stretches(Letterbox window, bool cap) =>
        cap && !window.IsEmpty && window.Width * window.Height > StraightAreaRatio * CappedWidth * CappedHeight;

    public void Present() => SDL_RenderPresent(_renderer);

    /// <summary>Waits until the GPU driver has finished every queued command (for honest frame times).</summary>
    public void Finish()
    {
        SDL_FlushRenderer(_renderer);
        if (_glFinish != null) _glFinish();
    }

    /// <summary>Saves what was drawn to the window (call before <see cref="Present"/>). False, with a reason, on failure.</summary>
    public bool SavePng(string path, out string error)
    {
        error = "";
        var shot = SDL_RenderReadPixels(_renderer, null);
        if (shot == null) { error = SDL_GetError() ?? "could not read the frame"; return false; }
        try
        {
            var argb = SDL_ConvertSurface(shot, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888);
            if (argb == null) { error = SDL_GetError() ?? "could not convert the frame"; return false; }
            try
            {
                return Png.Write(path, argb->pixels, argb->w, argb->h, argb->pitch, out error);
            }
            finally
            {
                SDL_DestroySurface(argb);
            }
        }
        finally
        {
            SDL_DestroySurface(shot);
        }
    }

    void FreeTextures()
    {
        FreeTextures(_textures);
        _textures.Clear();
        _uploaded = null;
        foreach (var k in _kept) FreeTextures(k.Textures);
        _kept.Clear();
    }

    static void FreeTextures(List<IntPtr> textures)
    {
        foreach (var t in textures) if (t != IntPtr.Zero) SDL_DestroyTexture((SDL_Texture*)t);
    }

    public void Dispose()
    {
        FreeTextures();
        if (_target != null) SDL_DestroyTexture(_target);
        _target = null;
        SDL_DestroyRenderer(_renderer);
    }
}
