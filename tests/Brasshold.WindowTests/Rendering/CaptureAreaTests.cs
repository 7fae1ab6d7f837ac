/*
 * Pins down the rectangle arithmetic for captures, with no window needed. Clamp cuts a requested
 * area to the screen, and ToTopLeft re-counts the result's rows from the top for reading.
 */
using Brasshold.Desktop.Rendering;
using Brasshold.Engine;

namespace Brasshold.WindowTests.Rendering;

public class CaptureAreaTests
{
    [Theory]
    // area (bottom-left origin) on a 1080 × 1920 screen -> pixels kept
    [InlineData(340, 860, 400, 200, 340, 860, 400, 200)]          // inside: unchanged
    [InlineData(-50, 10, 100, 20, 0, 10, 50, 20)]                 // off the left edge
    [InlineData(1000, 1900, 200, 100, 1000, 1900, 80, 20)]        // off the top-right corner
    [InlineData(10.7f, 20.2f, 99.9f, 50.5f, 10, 20, 99, 50)]      // corner and size round down
    [InlineData(-100, -100, 5000, 5000, 0, 0, 1080, 1920)]        // larger than the screen
    public void An_area_is_cut_to_the_screen_in_whole_pixels(float x, float y, float w, float h, int ex, int ey, int ew, int eh)
    {
        // Width and height are rounded down on their own: 10.7 + 99.9 ends at 110.6, yet the width
        // kept is 99, not 110 - 10. Cutting works on the edges: -50 with width 100 ends at 50, so
        // 50 remain.
        Assert.Equal(new PixelRect(ex, ey, ew, eh), CaptureArea.Clamp(new Rect(x, y, w, h), 1080, 1920));
    }

    [Theory]
    [InlineData(1100, 0, 10, 10)]
    [InlineData(0, -30, 10, 20)]
    [InlineData(10, 10, 0, 10)]
    [InlineData(10, 10, -5, 10)]
    [InlineData(float.NaN, 0, 10, 10)]
    [InlineData(0, 0, float.PositiveInfinity, 10)]
    public void An_area_with_nothing_on_the_screen_is_empty(float x, float y, float w, float h)
    {
        // NaN and infinity must come out empty as well, not as the whole screen.
        Assert.True(CaptureArea.Clamp(new Rect(x, y, w, h), 1080, 1920).isEmpty);
    }

    [Fact]
    public void No_area_is_the_whole_screen_and_a_screen_of_nothing_gives_nothing()
    {
        Assert.Equal(new PixelRect(0, 0, 1280, 720), CaptureArea.Clamp(null, 1280, 720));
        Assert.True(CaptureArea.Clamp(null, 0, 720).isEmpty);
    }

    [Theory]
    [InlineData(720, 0, 0, 100, 50, 670)]       // the bottom rows are the last rows read top-down
    [InlineData(720, 0, 670, 100, 50, 0)]
    [InlineData(1920, 340, 860, 400, 200, 860)]
    public void Reads_count_rows_from_the_top(int screenHeight, int x, int y, int w, int h, int topY)
    {
        // The new top is screenHeight - y - h, for example 1920 - 860 - 200 = 860; x and the size
        // stay.
        Assert.Equal(new PixelRect(x, topY, w, h), CaptureArea.ToTopLeft(new PixelRect(x, y, w, h), screenHeight));
    }
}
