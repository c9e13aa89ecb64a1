using System.Runtime.InteropServices;
using Huedrop.Desktop;
using SDL;
using static SDL.SDL3;

namespace Huedrop.Bench;

/// <summary>
/// The floor to compare with: a window of the same size (offscreen, or a real one) that only clears, draws
/// the same quads as the scene's last frame (same places, sizes and colours, so the same pixels to fill)
/// from one texture in one geometry call, nudged a little each frame, presents and waits for the GPU.
/// Where the game draws into a capped picture and stretches it, so does this loop.
/// </summary>
static unsafe class BareLoop
{
    public static FrameStats Run(bool software, int frames, SDL_Vertex[] scene, (int Width, int Height)? windowSize = null)
    {
        // The game's own choice of hint sticks between runs in one process: set or reset it every time.
        if (windowSize is null) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen"u8);
        else SDL_ResetHint(SDL_HINT_VIDEO_DRIVER);
        SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, software ? "0"u8 : "1"u8);
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO)) throw new InvalidOperationException(SDL_GetError());
        var (ww, wh) = windowSize ?? (540, 960);
        var window = SDL_CreateWindow("bench"u8, ww, wh, SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        var renderer = SDL_CreateRenderer(window, software ? "software"u8 : "opengl"u8);
        if (renderer == null) throw new InvalidOperationException(SDL_GetError());
        int pw, ph;
        SDL_GetWindowSizeInPixels(window, &pw, &ph);
        var box = Letterbox.Fit(pw, ph);
        var (dw, dh) = GeometryRenderer.DrawSize(box, cap: !software);
        SDL_Texture* target = null;
        if (dh < (int)MathF.Round(box.Height))
        {
            target = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, dw, dh);
            SDL_SetTextureBlendMode(target, SDL_BlendMode.SDL_BLENDMODE_NONE);
            SDL_SetTextureScaleMode(target, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        }
        var glFinish = software ? null : (delegate* unmanaged<void>)SDL_GL_GetProcAddress("glFinish"u8);

        var texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, 64, 64);
        var white = new byte[64 * 64 * 4];
        Array.Fill(white, (byte)255);
        fixed (byte* p = white) SDL_UpdateTexture(texture, null, (IntPtr)p, 64 * 4);
        SDL_SetTextureBlendMode(texture, software ? SDL_BlendMode.SDL_BLENDMODE_BLEND : SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);

        var quads = Math.Max(1, scene.Length / 4);
        var vertices = new SDL_Vertex[4 * quads];
        var indices = new int[6 * quads];
        for (var q = 0; q < quads; q++)
        {
            int v = 4 * q, i = 6 * q;
            indices[i] = v; indices[i + 1] = v + 1; indices[i + 2] = v + 2;
            indices[i + 3] = v; indices[i + 4] = v + 2; indices[i + 5] = v + 3;
        }

        var stats = new FrameStats();
        for (var f = 0; f < frames + FrameStats.WarmUp; f++)
        {
            SDL_Event e;
            while (SDL_PollEvent(&e)) { }
            var dx = 3 * MathF.Sin(f * 0.1f);
            for (var k = 0; k < vertices.Length && k < scene.Length; k++)
            {
                var src = scene[k];
                vertices[k] = new SDL_Vertex
                {
                    position = new SDL_FPoint { x = src.position.x + dx, y = src.position.y },
                    color = src.color,
                    tex_coord = new SDL_FPoint { x = k % 4 is 0 or 3 ? 0 : 1, y = k % 4 < 2 ? 0 : 1 },
                };
            }
            if (target != null) SDL_SetRenderTarget(renderer, target);
            SDL_SetRenderDrawColor(renderer, 0, 0, 0, 255);
            SDL_RenderClear(renderer);
            fixed (SDL_Vertex* v = vertices)
            fixed (int* i = indices)
                SDL_RenderGeometry(renderer, texture, v, vertices.Length, i, indices.Length);
            if (target != null)
            {
                SDL_SetRenderTarget(renderer, null);
                SDL_RenderClear(renderer);
                var dst = new SDL_FRect { x = box.X, y = box.Y, w = box.Width, h = box.Height };
                SDL_RenderTexture(renderer, target, null, &dst);
            }
            SDL_RenderPresent(renderer);
            SDL_FlushRenderer(renderer);
            if (glFinish != null) glFinish();
            stats.Tick();
        }
        stats.Renderer = Marshal.PtrToStringUTF8((IntPtr)Unsafe_SDL_GetRendererName(renderer)) ?? "";
        SDL_DestroyTexture(texture);
        if (target != null) SDL_DestroyTexture(target);
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
        return stats;
    }
}
