/*
 * Checks the arithmetic that takes a canvas layout to screen pixels: the scale factor, anchors,
 * pivots and stretching, and the conversions between screen, canvas and local points. Expected
 * values are worked out in the tests from the 1920 by 1080 reference size and compared within a
 * small tolerance. Screen rectangles have their origin at the bottom left with y upwards, while
 * canvas points are measured from the centre.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using static Brasshold.Tests.Engine.UI.UiKit;

namespace Brasshold.Tests.Engine.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// Tolerance for float rounding, far below one pixel; it applies to each field of a rectangle
    /// and to the distance between points.
    /// </summary>
    const float Eps = 0.01f;

    /// <summary>
    /// The factor is the square root of (w / 1920) * (h / 1080), so neither axis wins. 1920 by 540
    /// gives the root of 1 * 0.5, or 0.7071.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.0)]
    [InlineData(1280, 720, 0.666667)]
    [InlineData(3840, 2160, 2.0)]
    [InlineData(1024, 768, 0.6158403)] // 4:3: the geometric mean of 0.5333 and 0.7111
    [InlineData(800, 600, 0.4811252)]
    [InlineData(1920, 540, 0.707107)]
    [InlineData(1080, 1920, 1.0)] // portrait: 0.5625 wide, 1.7778 tall
    public void Scale_factor_matches_width_and_height_equally(int w, int h, double expected)
    {
        Assert.Equal(expected, Canvas.ComputeScaleFactor(w, h, new Vector2(1920, 1080)), 1e-5);
    }

    /// <summary>
    /// Runs the same layout at scale 1 and on a 4:3 screen, where a mix-up of pixels and canvas
    /// units no longer cancels out.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Anchors_pivots_and_stretch_place_rects_on_screen(int w, int h)
    {
        using var world = TestWorld.Create();
        world.SetScreen(w, h);
        RectTransform topRight = null!, margins = null!, bottom = null!, nested = null!, topBar = null!;
        Canvas canvas = null!;
        world.Load(() =>
        {
            canvas = RootCanvas();
            topRight = Box(canvas, "tr", new(1, 1), new(1, 1), new(1, 1), new(-20, -30), new(200, 100));
            // Stretched over the whole parent, so the size is relative to it: -40 with a centred
            // pivot leaves a margin of 20 on each side.
            margins = Box(canvas, "margins", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-40, -40));
            bottom = Box(canvas, "bottom", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 50), new(300, 80));
            // Anchored to the left middle of the margins box, so its left edge lies 20 + 10 = 30
            // units from the screen's edge.
            nested = Box(margins, "nested", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(10, 0), new(100, 60));
            topBar = Box(canvas, "bar", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 120));
        });
        var s = MathF.Sqrt(w / 1920f * (h / 1080f));

        Assert.Equal(s, canvas.scaleFactor, 4);
        // The canvas measures the screen in its own units, so at 1024 by 768 it is about 1663 by
        // 1247 and not the reference size.
        AssertVec(new Vector2(w / s, h / s), canvas.size);
        // The pivot in the top right corner means the offset is measured from that corner: at
        // scale 1 the left edge is 1920 - 20 - 200 = 1700 and the bottom is 1080 - 30 - 100 = 950.
        AssertRect(new Rect(w - 20 * s - 200 * s, h - 30 * s - 100 * s, 200 * s, 100 * s), RectTransformUtility.GetScreenRect(topRight));
        AssertRect(new Rect(20 * s, 20 * s, w - 40 * s, h - 40 * s), RectTransformUtility.GetScreenRect(margins));
        AssertRect(new Rect(w / 2f - 150 * s, 50 * s, 300 * s, 80 * s), RectTransformUtility.GetScreenRect(bottom));
        AssertRect(new Rect(30 * s, h / 2f - 30 * s, 100 * s, 60 * s), RectTransformUtility.GetScreenRect(nested));
        AssertRect(new Rect(0, h - 120 * s, w, 120 * s), RectTransformUtility.GetScreenRect(topBar));
    }

    [Fact]
    public void A_resize_after_loading_moves_anchored_rects()
    {
        using var world = TestWorld.Create();
        RectTransform corner = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            corner = Box(canvas, "corner", new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(90, 60));
        });
        AssertRect(new Rect(1830, 1020, 90, 60), RectTransformUtility.GetScreenRect(corner));

        // No frame is stepped before the next read, so the new scale of 2/3 must already apply: 90
        // by 60 becomes 60 by 40 and stays in the corner.
        world.SetScreen(1280, 720);
        AssertRect(new Rect(1280 - 60, 720 - 40, 60, 40), RectTransformUtility.GetScreenRect(corner));
    }

    [Fact]
    public void Screen_and_local_points_convert_through_rotation_and_scale()
    {
        using var world = TestWorld.Create();
        world.SetScreen(1280, 720); // scale 2/3
        RectTransform child = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            // The parent's 150 and the child's 30 add up to 180 canvas units right of the centre,
            // or 120 pixels at this scale.
            var parent = Box(canvas, "parent", new(150, 0), new(600, 600));
            child = Box(parent, "child", new(30, 0), new(100, 50));
            child.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            child.localScale = new Vector3(2, 2, 1);
        });
        const float s = 2f / 3f;
        var centre = new Vector2(640 + 180 * s, 360);

        // Rotated a quarter turn: local +x runs up the screen, local +y runs left; doubled.
        var screen = RectTransformUtility.LocalPointToScreenPoint(child, new Vector2(10, 5));
        // Scale comes first, then rotation, then the canvas factor: (10, 5) doubles to (20, 10),
        // turns to (-10, 20) and ends as about (-6.67, 13.33) pixels from the child's centre.
        AssertVec(centre + new Vector2(-10 * s, 20 * s), screen);

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(child, screen, null, out var back));
        AssertVec(new Vector2(10, 5), back);

        // The 100×50 rect, doubled and turned, stands 200 canvas units tall and 100 wide.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(child, centre + new Vector2(0, 90 * s)));
        // Without the turn the rect would be 200 wide and 100 tall, and both answers would flip:
        // 90 up would be outside and 60 to the right inside.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(child, centre + new Vector2(60 * s, 0)));
        AssertRect(new Rect(centre.X - 50 * s, centre.Y - 100 * s, 100 * s, 200 * s), RectTransformUtility.GetScreenRect(child));
    }

    /// <summary>
    /// The scale here is 0.5 and the screen's centre is (480, 270). Screen zero is therefore (-480,
    /// -270) / 0.5, and the canvas point (100, -200) lands at (480 + 50, 270 - 100).
    /// </summary>
    [Fact]
    public void A_canvas_point_and_a_screen_point_convert_both_ways()
    {
        using var world = TestWorld.Create();
        world.SetScreen(960, 540);
        Canvas canvas = null!;
        world.Load(() => canvas = RootCanvas());
        AssertVec(new Vector2(-960, -540), canvas.ScreenToCanvasPoint(Vector2.Zero));
        AssertVec(new Vector2(530, 170), canvas.CanvasToScreenPoint(new Vector2(100, -200)));
    }

    static void AssertVec(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < Eps && MathF.Abs(expected.y - actual.y) < Eps
                    && MathF.Abs(expected.width - actual.width) < Eps && MathF.Abs(expected.height - actual.height) < Eps,
            $"expected {expected}, got {actual}");
    }
}
