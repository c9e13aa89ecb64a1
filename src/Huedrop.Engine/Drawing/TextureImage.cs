namespace Huedrop.Engine;

/// <summary>Pixels of a texture: premultiplied RGBA, 4 bytes a pixel, rows top to bottom.</summary>
public sealed class TextureImage(int width, int height, byte[] rgba)
{
    int _x0 = int.MaxValue, _y0 = int.MaxValue, _x1, _y1;

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>The pixels; empty once <see cref="ReleasePixels"/> was called.</summary>
    public byte[] Rgba { get; private set; } = rgba;

    /// <summary>Lets the memory go once the texture is uploaded; an atlas painted again brings new pixels.</summary>
    public void ReleasePixels() => Rgba = [];

    /// <summary>The pixels, made clear now if the image has none yet (one whose pixels come late, such as glyphs typed late).</summary>
    public byte[] EnsurePixels()
    {
        if (Rgba.Length == 0) Rgba = new byte[Width * Height * 4];
        return Rgba;
    }

    /// <summary>Sampled with wrapping (for scrolling backgrounds).</summary>
    public bool Wraps { get; init; }

    /// <summary>Notes that pixels of a rectangle changed after the texture was uploaded (a glyph painted late).</summary>
    public void MarkChanged(int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        _x0 = Math.Max(0, Math.Min(_x0, x));
        _y0 = Math.Max(0, Math.Min(_y0, y));
        _x1 = Math.Min(Width, Math.Max(_x1, x + w));
        _y1 = Math.Min(Height, Math.Max(_y1, y + h));
    }

    /// <summary>The one rectangle that holds every change since the last call, for a single small upload; false when nothing changed.</summary>
    public bool TakeChanged(out (int X, int Y, int W, int H) rect)
    {
        rect = default;
        if (_x1 <= _x0 || _y1 <= _y0) return false;
        rect = (_x0, _y0, _x1 - _x0, _y1 - _y0);
        _x0 = _y0 = int.MaxValue;
        _x1 = _y1 = 0;
        return true;
    }
}
