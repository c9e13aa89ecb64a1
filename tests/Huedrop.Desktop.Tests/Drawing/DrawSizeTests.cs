namespace Huedrop.Desktop.Tests;

public class DrawSizeTests
{
    [Theory]
    [InlineData(540, 960, true, 540, 960)]      // the capped size itself
    [InlineData(1920, 1080, true, 608, 1080)]   // 1.27× the capped pixels: drawn straight, no stretch
    [InlineData(1080, 1920, true, 540, 960)]    // 4×: drawn capped and stretched
    [InlineData(700, 1244, true, 540, 960)]     // taller than the cap by 1.68× the pixels
    [InlineData(1080, 1920, false, 1080, 1920)] // a real GPU draws at the window's size
    [InlineData(0, 0, true, 0, 0)]              // minimised
    public void The_drawing_size_follows_the_pictures_pixel_count(int width, int height, bool cap, int w, int h)
    {
        Assert.Equal((w, h), GeometryRenderer.DrawSize(Letterbox.Fit(width, height), cap));
    }
}
