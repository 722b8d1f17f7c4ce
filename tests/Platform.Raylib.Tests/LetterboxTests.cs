/*
 * Checks how Letterbox.Fit places a 540 x 960 picture in a window, and how the result maps points
 * between window pixels and logical units. Most cases share a 1280 x 720 window, where the picture
 * is 405 pixels wide and starts at x 437.
 */
using System.Numerics;

namespace Platform.Raylib.Tests;

using Platform.Raylib;

public class LetterboxTests
{
    [Theory]
    // window w, h -> scale, picture corner
    [InlineData(540, 960, 1f, 0f, 0f)]
    [InlineData(1280, 720, 0.75f, 437f, 0f)]      // landscape: bars left and right
    [InlineData(500, 1200, 500f / 540f, 0f, 155f)] // tall: bars above and below
    [InlineData(1080, 1920, 2f, 0f, 0f)]
    public void Fits_the_phone_screen_centred(int windowWidth, int windowHeight, float scale, float x, float y)
    {
        // The smaller ratio wins: 720 / 960 = 0.75 beats 1280 / 540. The bar is (1280 - 405) / 2 =
        // 437.5, and the corner lands on the whole pixel 437.
        var lb = Letterbox.Fit(540, 960, windowWidth, windowHeight);
        Assert.Equal(scale, lb.scale, 4);
        Assert.Equal(x, lb.x);
        Assert.Equal(y, lb.y);
        Assert.True(lb.width <= windowWidth && lb.height <= windowHeight);
    }

    [Theory]
    // window pixel (top-left origin, y down) -> logical point (bottom-left origin, y up)
    [InlineData(437f, 0f, 0f, 960f)]             // top-left corner of the picture
    [InlineData(842f, 720f, 540f, 0f)]           // bottom-right corner
    [InlineData(639.5f, 180f, 270f, 720f)]       // middle, a quarter from the top
    [InlineData(437f, 720f, 0f, 0f)]             // bottom-left
    public void Window_pixels_become_logical_points_with_y_up(float wx, float wy, float lx, float ly)
    {
        var lb = Letterbox.Fit(540, 960, 1280, 720);
        var p = lb.WindowToLogical(new Vector2(wx, wy));
        Assert.Equal(lx, p.X, 3);
        Assert.Equal(ly, p.Y, 3);
        var back = lb.LogicalToWindow(p);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void Bars_are_off_the_screen_and_drags_onto_them_are_clamped()
    {
        var lb = Letterbox.Fit(540, 960, 1280, 720);
        Assert.False(lb.Contains(new Vector2(100, 300)));
        // The right edge is exclusive: 437 + 405 = 842 is already bar, while 437 itself is
        // picture.
        Assert.False(lb.Contains(new Vector2(842, 300)));
        Assert.True(lb.Contains(new Vector2(437, 0)));
        Assert.True(lb.Contains(new Vector2(841.9f, 719.9f)));

        // Unclamped, this maps to about (1017, -107), so x stops at 540 and y at 0.
        var dragged = lb.ClampToScreen(lb.WindowToLogical(new Vector2(1200, 800)));
        Assert.Equal(new Vector2(540, 0), dragged);
    }

    [Fact]
    public void A_minimised_window_shows_nothing_and_maps_safely()
    {
        // With no size there is no usable scale to divide by, so any point must map to zero, not
        // to infinity or NaN.
        var lb = Letterbox.Fit(540, 960, 0, 0);
        Assert.False(lb.isVisible);
        Assert.False(lb.Contains(Vector2.Zero));
        Assert.Equal(Vector2.Zero, lb.WindowToLogical(new Vector2(10, 10)));
    }
}
