/*
 * Checks the matrices of WorldProjection, which take a world point to screen pixels with y up, and
 * screen pixels on to clip space. The first matrix is held against the camera's own
 * WorldToScreenPoint and then against positions worked out by hand; the second is checked at
 * corners and the centre.
 */
using System.Numerics;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Testing;

namespace Brasshold.WindowTests.Rendering;

public class WorldProjectionTests
{
    [Theory]
    // screen, camera position, turn (degrees), orthographic size
    [InlineData(1280, 720, 0, 0, 0, 5)]
    [InlineData(1280, 720, 3, -2, 0, 5)]
    [InlineData(1920, 1080, -1.5f, 4, 30, 2.5f)]
    [InlineData(720, 1280, 0, 0, -90, 8)]
    [InlineData(800, 800, 10, 10, 180, 1)]
    public void World_points_land_where_the_camera_says_they_are_on_screen(int w, int h, float cx, float cy, float degrees, float size)
    {
        using var world = TestWorld.Create();
        Camera cam = null!;
        world.Load(() =>
        {
            cam = new SceneObject("MainCamera").AddComponent<Camera>();
            cam.transform.position = new Vector3(cx, cy, -10);
            cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        });
        // Size and screen are set before the matrix is asked for, so that it and the camera's
        // answer describe the same view.
        cam.orthographicSize = size;
        world.SetScreen(w, h);

        var m = WorldProjection.WorldToScreen(cam);
        // The points differ in depth as well as position; only X and Y are compared, to within a
        // hundredth of a pixel.
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(cx + 1, cy, 3), new Vector3(-7.5f, 2.25f, -1), new Vector3(cx, cy + size, 0) })
        {
            var expected = cam.WorldToScreenPoint(p);
            var actual = Vector3.Transform(p, m);
            Assert.True(MathF.Abs(expected.X - actual.X) < 1e-2f && MathF.Abs(expected.Y - actual.Y) < 1e-2f, $"{p}: camera {expected}, projection {actual}");
        }
    }

    /// <summary>
    /// Size 5 is half the view's height, so 10 units fill 720 pixels: 72 a unit, sideways too.
    /// </summary>
    [Fact]
    public void The_top_edge_of_the_view_is_the_top_row_of_the_screen_y_up()
    {
        var m = WorldProjection.WorldToScreen(Matrix4x4.Identity, 5, 1280, 720);

        Assert.Equal(new Vector2(640, 720), Vector2.Transform(new Vector2(0, 5), m));
        Assert.Equal(new Vector2(640, 0), Vector2.Transform(new Vector2(0, -5), m));
        Assert.Equal(new Vector2(640 + 72, 360), Vector2.Transform(new Vector2(1, 0), m));
    }

    [Theory]
    [InlineData(0, 0, -1, -1)]
    [InlineData(1280, 720, 1, 1)]
    [InlineData(640, 360, 0, 0)]
    [InlineData(0, 720, -1, 1)]
    public void Screen_pixels_map_to_clip_space_without_a_mirror(float x, float y, float clipX, float clipY)
    {
        var clip = Vector4.Transform(new Vector4(x, y, 123, 1), WorldProjection.ScreenToClip(1280, 720));

        Assert.Equal(clipX, clip.X, 5);
        Assert.Equal(clipY, clip.Y, 5);
        // The depth of 123 is flattened to 0, and W stays 1, so dividing by it changes nothing.
        Assert.Equal(0, clip.Z);
        Assert.Equal(1, clip.W);
    }
}
