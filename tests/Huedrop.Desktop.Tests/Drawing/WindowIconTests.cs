/*
 * Checks the native surface from WindowIcon.Surface against a fresh IconArt.Paint of the same
 * size, at four sampled pixels.
 */
using Huedrop.Content;
using static SDL.SDL3;

namespace Huedrop.Desktop.Tests;

public unsafe class WindowIconTests
{
    [Theory]
    [InlineData(64)]
    [InlineData(256)]
    public void The_icon_surface_holds_the_painted_icon_in_straight_argb(int size)
    {
        var surface = WindowIcon.Surface(size);
        Assert.True(surface != null, SDL_GetError());
        try
        {
            Assert.Equal((size, size, SDL.SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888), (surface->w, surface->h, surface->format));
            using var painted = IconArt.Paint(size);
            // The drop's middle, the tile's edge and a clear corner: every row is copied, at its own pitch.
            foreach (var (x, y) in new[] { (size / 2, size * 3 / 5), (size / 10, size / 2), (0, 0), (size - 1, size - 1) })
            {
                // The pitch is the length of a row in bytes and may exceed 4 × width, so the
                // offset is added to a byte pointer before the four bytes are read as one packed
                // pixel.
                var argb = *(uint*)((byte*)surface->pixels + y * surface->pitch + x * 4);
                var c = painted.GetPixel(x, y);
                Assert.Equal(((uint)c.Alpha << 24) | ((uint)c.Red << 16) | ((uint)c.Green << 8) | c.Blue, argb);
            }
        }
        finally
        {
            // The surface is native memory that the garbage collector does not free, so it is
            // released even when an assertion fails.
            SDL_DestroySurface(surface);
        }
    }
}
