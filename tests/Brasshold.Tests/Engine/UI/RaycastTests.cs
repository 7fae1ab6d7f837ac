/*
 * Checks which graphic the UI reports under a screen point and what lets the ray pass to whatever
 * lies beneath. Each test builds a small scene inside world.Load, keeps references to the pieces
 * it will alter, then asks HitName for the front hit, so a changed property is judged by the next
 * query without rebuilding the scene. Two small filter components, one that answers by position
 * and one that throws, drive the test of per-graphic filtering.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using static Brasshold.Tests.Engine.UI.UiKit;

namespace Brasshold.Tests.Engine.UI;

public class RaycastTests
{
    /// <summary>
    /// Middle of a 1920×1080 screen. No test here sets the screen size, so the point and the
    /// offsets added to it rely on the size TestWorld starts with.
    /// </summary>
    static readonly Vector2 Centre = new(960, 540);

    /// <summary>
    /// Null means that nothing was hit, which keeps a miss distinct from a hit on the wrong
    /// graphic.
    /// </summary>
    static string? HitName(TestWorld world, Vector2 p) => UISystem.For(world.Engine).Raycast(p)?.name;

    [Fact]
    public void Higher_sorting_order_wins_and_behind_world_canvases_lie_under_the_rest()
    {
        using var world = TestWorld.Create();
        world.Load(() =>
        {
            FullPicture(RootCanvas("top", sortingOrder: 5), "top-image");
            FullPicture(RootCanvas("low", sortingOrder: 0), "low-image");
            // The highest sorting order here belongs to the behind-world canvas, so its last place
            // can only come from that flag.
            FullPicture(RootCanvas("background", sortingOrder: 100, behindWorld: true), "background-image");
        });
        Assert.Equal("top-image", HitName(world, Centre));

        var all = new List<Graphic>();
        UISystem.For(world.Engine).RaycastAll(Centre, all);
        Assert.Equal(new[] { "top-image", "low-image", "background-image" }, all.Select(g => g.name));
    }

    [Fact]
    public void Later_siblings_and_children_are_hit_before_what_they_cover()
    {
        using var world = TestWorld.Create();
        Image first = null!, second = null!, child = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            first = Picture(canvas, "first", Vector2.Zero, new(400, 400));
            // Measured from the centre, "first" covers x -200 to 200 and "second" -100 to 300, so
            // they overlap at 0. The child covers -175 to -125, where only its parent lies beneath
            // it.
            second = Picture(canvas, "second", new(100, 0), new(400, 400));
            child = Picture(first, "child-of-first", new(-150, 0), new(50, 50));
        });
        Assert.Equal("second", HitName(world, Centre));
        Assert.Equal("child-of-first", HitName(world, Centre + new Vector2(-150, 0)));
        Assert.Equal("first", HitName(world, Centre + new Vector2(-180, 100)));

        // The child moves along with its parent but does not reach the centre, so "first" itself
        // is the expected hit.
        first.transform.SetAsLastSibling();
        Assert.Equal("first", HitName(world, Centre));
    }

    [Fact]
    public void Hidden_disabled_and_non_target_graphics_and_non_blocking_groups_let_the_ray_through()
    {
        using var world = TestWorld.Create();
        Image under = null!, noTarget = null!, disabled = null!, inactive = null!, grouped = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            // Wide enough (x -500 to 500) to lie beneath all four pictures, so each one that lets
            // the ray through yields "under" instead of null.
            under = Picture(canvas, "under", Vector2.Zero, new(1000, 200));
            noTarget = Picture(canvas, "no-target", new(-300, 0), new(100, 100));
            noTarget.raycastTarget = false;
            disabled = Picture(canvas, "disabled", new(-100, 0), new(100, 100));
            disabled.enabled = false;
            inactive = Picture(canvas, "inactive", new(100, 0), new(100, 100));
            inactive.sceneObject.SetActive(false);
            grouped = Picture(canvas, "grouped", new(300, 0), new(100, 100));
            Add<CanvasGroup>(grouped).blocksRaycasts = false;
        });
        foreach (var x in new[] { -300f, -100f, 100f, 300f })
            Assert.Equal("under", HitName(world, Centre + new Vector2(x, 0)));

        // A transparent graphic still catches the pointer.
        grouped.GetComponent<CanvasGroup>()!.blocksRaycasts = true;
        grouped.color = Color.clear;
        Assert.Equal("grouped", HitName(world, Centre + new Vector2(300, 0)));
        // "under" starts at x 460 and y 440, so this corner point touches no graphic.
        Assert.Null(HitName(world, new Vector2(5, 5)));
    }

    sealed class LeftHalfOnly : Component, IRaycastFilter
    {
        public int asked;

        public bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera)
        {
            // Counted before the answer is worked out, so refusals are included.
            asked++;
            var rt = (RectTransform)transform;
            RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out var local);
            // Local x is measured from the pivot, so this means the left half only while the pivot
            // is in the middle.
            return local.X < 0;
        }
    }

    sealed class Broken : Component, IRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera) => throw new InvalidOperationException("pixel read failed");
    }

    [Fact]
    public void A_raycast_filter_beside_the_graphic_decides_where_it_counts()
    {
        using var world = TestWorld.Create();
        LeftHalfOnly filter = null!;
        Image shaped = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            Picture(canvas, "under", Vector2.Zero, new(600, 600));
            shaped = Picture(canvas, "shaped", Vector2.Zero, new(200, 200));
            filter = Add<LeftHalfOnly>(shaped);
        });
        Assert.Equal("shaped", HitName(world, Centre + new Vector2(-50, 0)));
        Assert.Equal("under", HitName(world, Centre + new Vector2(50, 0)));
        // 250 lies outside the ±100 of "shaped" but inside the ±300 of "under". The two earlier
        // queries account for both counted calls.
        HitName(world, Centre + new Vector2(250, 0));
        Assert.Equal(2, filter.asked); // never asked outside the rectangle

        // A disabled filter is not consulted, so the right half counts again.
        filter.enabled = false;
        Assert.Equal("shaped", HitName(world, Centre + new Vector2(50, 0)));

        // LeftHalfOnly is still disabled, so the refusal comes from Broken alone: an exception
        // counts as "not here" and is logged instead of reaching the caller.
        Add<Broken>(shaped);
        Assert.Equal("under", HitName(world, Centre));
        Assert.Contains(world.Log.Errors, e => e.message.Contains("pixel read failed"));
    }
}
