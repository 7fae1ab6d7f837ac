/*
 * Checks how an orthographic camera maps between screen and world, how it guards its size, and how
 * Camera.main chooses. MakeCamera puts one camera at z = -10 into a TestWorld, and tests then set
 * the screen size, on which the view's width depends. Mapping tests compare hand-worked points and
 * also convert back, so the two directions must agree. The selection test builds three cameras of
 * its own and disables, destroys or deactivates them in turn.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine.World;

public class CameraTests
{
    static Camera MakeCamera(TestWorld world, string name = "MainCamera", float size = 5)
    {
        Camera cam = null!;
        world.Load(() =>
        {
            cam = new SceneObject(name).AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
        });
        // Set after the load, so it goes through the property's check like any later change. A
        // refused value would leave the camera's default in place.
        cam.orthographicSize = size;
        return cam;
    }

    /// <summary>
    /// Compares x and y and ignores depth, so tests that care about z assert it themselves.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Half the height is the size and half the width is size * w / h: at 1280 × 720 that is 5 * 16
    /// / 9 = 80 / 9. Screen (0, 0) is the bottom left corner. The point (960, 540) lies halfway
    /// from the centre to the top right, giving (40 / 9, 2.5).
    /// </summary>
    [Theory]
    // screen w, h, screen x, y -> world x, y (size 5: the view is 10 high)
    [InlineData(1280, 720, 640, 360, 0, 0)]
    [InlineData(1280, 720, 0, 0, -80f / 9f, -5)]
    [InlineData(1280, 720, 1280, 720, 80f / 9f, 5)]
    [InlineData(1280, 720, 960, 540, 40f / 9f, 2.5f)]
    [InlineData(800, 800, 0, 800, -5, 5)]
    [InlineData(800, 800, 600, 200, 2.5f, -2.5f)]
    public void Screen_points_map_to_the_view_at_each_screen_size(int w, int h, float sx, float sy, float wx, float wy)
    {
        using var world = TestWorld.Create();
        var cam = MakeCamera(world);
        world.Engine.SetScreenSize(w, h);

        var p = cam.ScreenToWorldPoint(new Vector3(sx, sy, 0));
        AssertNear(new Vector2(wx, wy), p);
        Assert.Equal(-10, p.Z, 4); // depth 0 lies on the camera's plane
        // The tolerance is in pixels here. At 720 pixels for 10 units, one unit is 72 pixels, so
        // world rounding errors come back enlarged.
        AssertNear(new Vector2(sx, sy), cam.WorldToScreenPoint(p), 1e-2f);
    }

    [Fact]
    public void A_moved_and_turned_camera_carries_the_view_with_it()
    {
        using var world = TestWorld.Create();
        var cam = MakeCamera(world, size: 2);
        world.Engine.SetScreenSize(400, 200); // view 8 × 4
        cam.transform.position = new Vector3(3, -2, -10);

        AssertNear(new Vector2(3, -2), cam.ScreenToWorldPoint(new Vector3(200, 100, 0)));
        AssertNear(new Vector2(7, 0), cam.ScreenToWorldPoint(new Vector3(400, 200, 0)));
        // The rect starts at the lower left corner: centre (3, -2) minus half the view, (4, 2).
        Assert.Equal(new Rect(-1, -4, 8, 4), cam.viewRect);

        cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The screen's right edge now looks up the world's +y.
        AssertNear(new Vector2(3, 2), cam.ScreenToWorldPoint(new Vector3(400, 100, 0)));
        AssertNear(new Vector2(400, 100), cam.WorldToScreenPoint(new Vector3(3, 2, 0)), 1e-2f);

        // The matrix undoes position and turn: (3, 2) is 4 above the camera, and after the quarter
        // turn that is 4 along the camera's own +x.
        var inCamera = Vector3.Transform(new Vector3(3, 2, 0), cam.worldToCameraMatrix);
        AssertNear(new Vector2(4, 0), inCamera);
    }

    [Fact]
    public void Orthographic_size_is_a_property_and_refuses_non_positive_values()
    {
        using var world = TestWorld.Create();
        var cam = MakeCamera(world, size: 4.5f);
        // GetProperty finds no fields, so turning orthographicSize into a plain field fails here.
        Assert.NotNull(typeof(Camera).GetProperty(nameof(Camera.orthographicSize))!.SetMethod);

        cam.orthographicSize = 0;
        // NaN needs its own attention: a check for size <= 0 is false for NaN and would let it
        // through. Both refused values warn and the last good size stays.
        cam.orthographicSize = float.NaN;
        Assert.Equal(4.5f, cam.orthographicSize);
        Assert.Equal(2, world.Log.Warnings.Count(w => w.message.Contains("orthographic size")));
        // Height is twice the size, 9, and the width is 16. This also pins the test world's
        // initial screen at 1280 × 720.
        Assert.Equal(new Vector2(9 * 1280f / 720f, 9), cam.viewSize);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_or_named_one_and_is_found_again_when_it_goes()
    {
        using var world = TestWorld.Create();
        Camera plain = null!, named = null!, tagged = null!;
        world.Load(() =>
        {
            // Created first yet expected last, which shows that a matching name or tag outranks
            // creation order.
            plain = new SceneObject("Side").AddComponent<Camera>();
            named = new SceneObject("MainCamera").AddComponent<Camera>();
            var o = new SceneObject("Gun view") { tag = "MainCamera" };
            tagged = o.AddComponent<Camera>();
        });
        Assert.Same(named, Camera.main); // first of the two that qualify

        EngineObject.Destroy(named.sceneObject);
        // Destroy takes effect as the frame runs, so the step must come before asking again. A
        // remembered reference to the destroyed camera would fail the next check.
        world.Step();
        Assert.Same(tagged, Camera.main);

        tagged.enabled = false;
        Assert.Same(plain, Camera.main); // no qualifying camera left: the first enabled one

        tagged.enabled = true;
        // The fallback must not stick: once a qualifying camera is enabled again, it takes over
        // from plain.
        Assert.Same(tagged, Camera.main);

        plain.sceneObject.SetActive(false);
        tagged.sceneObject.SetActive(false);
        // Cameras on inactive objects do not count even as a fallback, so callers have to expect
        // null.
        Assert.Null(Camera.main);
    }
}
