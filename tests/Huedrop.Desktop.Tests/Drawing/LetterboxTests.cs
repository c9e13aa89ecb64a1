/*
 * Checks where Letterbox.Fit puts the 1080 × 1920 design screen in a window, and that ToDesign and
 * ToOutput convert points between window pixels and design pixels consistently.
 */
using System.Numerics;

namespace Huedrop.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of the two side ratios and the space left over is halved. For 1 × 1
    /// that is 1/1920, so the screen is 0.5625 wide and 0.4375 / 2 = 0.21875 lies on each side.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 0f, 1f)]
    [InlineData(540, 960, 0f, 0f, 0.5f)]
    [InlineData(3000, 1920, 960f, 0f, 1f)]      // very wide: bars left and right
    [InlineData(1080, 4000, 0f, 1040f, 1f)]     // very tall: bars above and below
    [InlineData(1, 1, 0.21875f, 0f, 1f / 1920)] // a 1 × 1 window still maps
    public void The_design_screen_is_as_large_as_fits_and_centred(int w, int h, float x, float y, float scale)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal((x, y, scale), (box.X, box.Y, box.Scale));
        Assert.False(box.IsEmpty);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 500)]
    [InlineData(-5, -5)]
    public void A_window_with_no_pixels_is_empty_and_maps_every_point_to_the_origin(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        Assert.True(box.IsEmpty);
        Assert.Equal(Vector2.Zero, box.ToDesign(new Vector2(10, 10)));
    }

    [Fact]
    public void Window_pixels_map_to_design_pixels_with_y_up_and_back()
    {
        // The scale is 960 / 1920 = 0.5, so the screen is 540 wide and runs from x = 730 to x =
        // 1270.
        var box = Letterbox.Fit(2000, 960);
        Assert.Equal(new Vector2(0, 1920), box.ToDesign(new Vector2(730, 0)));    // top left corner of the screen
        Assert.Equal(new Vector2(1080, 0), box.ToDesign(new Vector2(1270, 960))); // bottom right
        Assert.True(box.ToDesign(new Vector2(10, 480)).X < 0, "a point in the bar lies off the screen");
        var p = new Vector2(123, 456);
        Assert.True(Vector2.Distance(p, box.ToDesign(box.ToOutput(p))) < 0.01f);
    }
}
