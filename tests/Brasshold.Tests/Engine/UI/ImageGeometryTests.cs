/*
 * Checks the geometry that Image hands to the renderer: quad corners, atlas coordinates and
 * winding for the simple, sliced and filled types. Build places one image on a root canvas inside
 * a test world, and Quads collects what GetQuads emits, so no frame has to be drawn. Expected
 * corners are in local units around the centre pivot, which puts a 100 by 100 image between -50
 * and 50. UVs are compared in sprite sheet pixels, not in the 0 to 1 range. Tests change the
 * returned image and query it again, relying on geometry being computed from its current state.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using static Brasshold.Tests.Engine.UI.UiKit;

namespace Brasshold.Tests.Engine.UI;

public class ImageGeometryTests
{
    /// <summary>
    /// The setup callback runs inside the load, right after the picture is made, so sprite and type
    /// are in place before Build returns. The local is assigned in that callback, which means Load
    /// must run it before returning.
    /// </summary>
    static Image Build(TestWorld world, Vector2 size, Action<Image> setup)
    {
        Image img = null!;
        world.Load(() =>
        {
            img = Picture(RootCanvas(), "img", Vector2.Zero, size);
            setup(img);
        });
        return img;
    }

    /// <summary>
    /// A fresh list per call keeps quads from an earlier query out of the counts and area sums.
    /// </summary>
    static List<UIQuad> Quads(Image img)
    {
        var q = new List<UIQuad>();
        img.GetQuads(q);
        return q;
    }

    [Fact]
    public void A_simple_image_is_one_quad_over_its_atlas_cell_and_can_keep_the_sprite_aspect()
    {
        using var world = TestWorld.Create();
        var img = Build(world, new(100, 100), i => i.sprite = Sprite(64, 64, rect: new Rect(10, 20, 40, 20)));
        var q = Assert.Single(Quads(img));
        Assert.Equal(new Vector2(-50, -50), q.p0);
        Assert.Equal(new Vector2(50, 50), q.p2);
        // UVs span the sprite's rect in its sheet: it starts at (10, 20) and is 40 by 20, so the
        // far corner is (50, 40).
        Assert.Equal(new Vector2(10, 20), q.uv0);
        Assert.Equal(new Vector2(50, 40), q.uv2);

        img.preserveAspect = true; // 2:1 sprite in a square: full width, half height, centred by the pivot
        Assert.Equal(new Rect(-50, -25, 100, 50), img.GetDrawingRect());
        // With the pivot on the bottom edge the local rect runs from y 0 to 100, and the 50 high
        // picture settles at the bottom instead of the middle.
        img.rectTransform.pivot = new Vector2(0.5f, 0);
        Assert.Equal(new Rect(-50, 0, 100, 50), img.GetDrawingRect());
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        using var world = TestWorld.Create();
        var img = Build(world, new(120, 60), i =>
        {
            // The border order is left, bottom, right, top. In a 30 by 30 sprite the middle
            // therefore spans UV (10, 6) to (30 - 4, 30 - 8) = (26, 22), and on screen it ends at
            // (60 - 4, 30 - 8) = (56, 22).
            i.sprite = Sprite(30, 30, border: new Vector4(10, 6, 4, 8));
            i.type = Image.Type.Sliced;
        });
        var quads = Quads(img);
        Assert.Equal(9, quads.Count);
        var bottomLeft = quads[0];
        Assert.Equal(new Vector2(-60, -30), bottomLeft.p0);
        Assert.Equal(new Vector2(-50, -24), bottomLeft.p2);
        Assert.Equal(new Vector2(10, 6), bottomLeft.uv2);
        var middle = quads[4];
        Assert.Equal(new Vector2(-50, -24), middle.p0);
        Assert.Equal(new Vector2(56, 22), middle.p2);
        Assert.Equal(new Vector2(10, 6), middle.uv0);
        Assert.Equal(new Vector2(26, 22), middle.uv2);
        // Quads wind clockwise, which makes Area negative, hence the minus sign. A sum equal to
        // the full rect shows that the nine cells add up to the whole image.
        Assert.Equal(120 * 60, quads.Sum(q => -q.Area()), 2);

        img.fillCenter = false;
        Assert.Equal(8, Quads(img).Count);

        img.rectTransform.sizeDelta = new Vector2(7, 7); // borders (14 across, 14 up) shrink to fit
        img.fillCenter = true;
        var small = Quads(img);
        Assert.Equal(7 * 7, small.Sum(q => -q.Area()), 3);
        // Both axes scale by 7 / 14 = 0.5, so the left border of 10 becomes 5 and the bottom
        // border of 6 becomes 3.
        Assert.Equal(new Vector2(-3.5f + 5, -3.5f + 3), small[0].p2);
    }

    /// <summary>
    /// The image spans -100 to 100 by -50 to 50. A quarter fill leaves a strip 50 wide or 25 high
    /// against the named origin.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Left, -100f, -50f, -50f, 50f)]
    [InlineData(Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Right, 50f, -50f, 100f, 50f)]
    [InlineData(Image.FillMethod.Vertical, (int)Image.OriginVertical.Bottom, -100f, -50f, 100f, -25f)]
    [InlineData(Image.FillMethod.Vertical, (int)Image.OriginVertical.Top, -100f, 25f, 100f, 50f)]
    public void A_linear_fill_shows_the_share_from_its_origin(Image.FillMethod method, int origin, float x0, float y0, float x1, float y1)
    {
        using var world = TestWorld.Create();
        var img = Build(world, new(200, 100), i =>
        {
            i.sprite = Sprite(200, 100);
            i.type = Image.Type.Filled;
            i.fillMethod = method;
            i.fillOrigin = origin;
            i.fillAmount = 0.25f;
        });
        var q = Assert.Single(Quads(img));
        Assert.Equal(new Vector2(x0, y0), q.p0);
        Assert.Equal(new Vector2(x1, y1), q.p2);
        Assert.Equal(new Vector2(x0 + 100, y0 + 50), q.uv0); // uv follows the cut (sprite pixels = local + half size)
        Assert.Equal(new Vector2(x1 + 100, y1 + 50), q.uv2);
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.625f)]
    [InlineData(0.875f)]
    [InlineData(1f)]
    public void A_radial_fill_covers_its_share_at_every_eighth(float fill)
    {
        using var world = TestWorld.Create();
        var img = Build(world, new(200, 100), i =>
        {
            i.type = Image.Type.Filled;
            i.fillMethod = Image.FillMethod.Radial360;
            i.fillAmount = fill;
        });
        var quads = Quads(img);
        // At multiples of an eighth the sweep ends on an edge midpoint or a corner, so the area
        // share equals the fill even though the image is not square: 0.125 of 20000 is 2500.
        Assert.Equal(fill * 200 * 100, quads.Sum(q => -q.Area()), 1);
        Assert.All(quads, q => Assert.True(q.Area() <= 0.001f, "every quad winds clockwise"));
    }

    /// <summary>
    /// The last two values are the signs of x and y in the quarter that should be covered.
    /// </summary>
    [Theory]
    [InlineData(Image.Origin360.Bottom, true, -1, -1)] // from six o'clock clockwise: the bottom-left quarter
    [InlineData(Image.Origin360.Bottom, false, 1, -1)]
    [InlineData(Image.Origin360.Top, true, 1, 1)]
    [InlineData(Image.Origin360.Left, true, -1, 1)]
    [InlineData(Image.Origin360.Right, false, 1, 1)]
    public void A_quarter_radial_fill_sweeps_from_its_origin_in_its_direction(Image.Origin360 origin, bool clockwise, int sx, int sy)
    {
        using var world = TestWorld.Create();
        var img = Build(world, new(200, 100), i =>
        {
            i.type = Image.Type.Filled;
            i.fillMethod = Image.FillMethod.Radial360;
            i.fillOrigin = (int)origin;
            i.fillClockwise = clockwise;
            i.fillAmount = 0.25f;
        });
        foreach (var q in Quads(img))
        foreach (var p in new[] { q.p0, q.p1, q.p2, q.p3 })
        {
            // Multiplying by the expected sign folds the four quarters into one test: with sx =
            // -1, p.X must be at most 0.001. The tolerance admits corners lying on the axes.
            Assert.True(p.X * sx >= -0.001f && p.Y * sy >= -0.001f, $"{p} outside the expected quarter");
        }
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_native_size_follows_the_sprite()
    {
        using var world = TestWorld.Create();
        var img = Build(world, new(10, 10), i =>
        {
            i.sprite = Sprite(64, 32, pixelsPerUnit: 200);
            i.type = Image.Type.Filled;
            i.fillAmount = 0;
        });
        Assert.Empty(Quads(img));
        img.SetNativeSize();
        // 64 by 32 pixels at 200 pixels per unit gives 32 by 16, half the pixel size. The zero
        // fill has no influence on it.
        Assert.Equal(new Vector2(32, 16), img.rectTransform.rect.Size);
    }
}
