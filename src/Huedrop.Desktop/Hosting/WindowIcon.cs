using Huedrop.Content;
using SkiaSharp;
using static SDL.SDL3;

namespace Huedrop.Desktop;

/// <summary>Gives the window the game's painted icon, with larger sizes for high-density displays.</summary>
static unsafe class WindowIcon
{
    const int BaseSize = 64;
    static readonly int[] Alternates = [128, 256];

    /// <summary>
    /// Paints every size on a worker thread, so the window need not wait for it; <see cref="Apply(SDL.SDL_Window*, SKBitmap[])"/> takes
    /// the result. The task owns the bitmaps until <see cref="Apply(SDL.SDL_Window*, SKBitmap[])"/> disposes them.
    /// </summary>
    public static Task<SKBitmap[]> PaintAhead() => Task.Run(() => (SKBitmap[])[IconArt.Paint(BaseSize), .. Alternates.Select(IconArt.Paint)]);

    /// <summary>
    /// Sets the icon from bitmaps of <see cref="PaintAhead"/> (base size first) and disposes them. False where
    /// the video driver keeps no icons (the offscreen one) or a surface could not be made.
    /// </summary>
    public static bool Apply(SDL.SDL_Window* window, SKBitmap[] painted)
    {
        try
        {
            return Apply(window, painted[0], painted.AsSpan(1));
        }
        finally
        {
            foreach (var b in painted) b.Dispose();
        }
    }

    static bool Apply(SDL.SDL_Window* window, SKBitmap first, ReadOnlySpan<SKBitmap> alternates)
    {
        var icon = Surface(first);
        if (icon == null) return false;
        try
        {
            foreach (var bitmap in alternates)
            {
                var alt = Surface(bitmap);
                if (alt == null) continue;
                // The base surface keeps its own reference to the alternate.
                SDL_AddSurfaceAlternateImage(icon, alt);
                SDL_DestroySurface(alt);
            }
            return SDL_SetWindowIcon(window, icon);
        }
        finally
        {
            SDL_DestroySurface(icon);
        }
    }

    internal static SDL.SDL_Surface* Surface(int size)
    {
        using var bitmap = IconArt.Paint(size);
        return Surface(bitmap);
    }

    static SDL.SDL_Surface* Surface(SKBitmap bitmap)
    {
        var size = bitmap.Width;
        var surface = SDL_CreateSurface(size, size, SDL.SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888);
        if (surface == null) return null;
        // ARGB8888 is B, G, R, A in memory on a little-endian machine: Skia's Bgra8888, straight alpha.
        var src = (byte*)bitmap.GetPixels();
        var dst = (byte*)surface->pixels;
        for (var y = 0; y < size; y++)
            Buffer.MemoryCopy(src + y * bitmap.RowBytes, dst + y * surface->pitch, surface->pitch, size * 4);
        return surface;
    }
}
