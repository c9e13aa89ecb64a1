/*
 * Wraps the caller's pixel memory as a Skia image, encodes it in memory and then writes the file,
 * reporting expected failures through the return value and error text.
 */
using SkiaSharp;

namespace Huedrop.Desktop;

/// <summary>Encodes BGRA pixels (SDL's ARGB8888 in memory) as a PNG file.</summary>
static class Png
{
    public static bool Write(string path, IntPtr pixels, int width, int height, int pitch, out string error)
    {
        error = "";
        try
        {
            // Opaque makes Skia ignore the fourth byte of each pixel, so whatever alpha the frame
            // holds cannot make the picture see-through.
            var info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Opaque);
            using var image = SKImage.FromPixels(info, pixels, pitch);
            if (image is null) { error = "could not read the pixels"; return false; }
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            if (data is null) { error = "could not encode the PNG"; return false; }
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Reached only with the encoded data in hand, so a failed encode leaves an existing
            // file untouched.
            using var file = File.Create(path);
            data.SaveTo(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
