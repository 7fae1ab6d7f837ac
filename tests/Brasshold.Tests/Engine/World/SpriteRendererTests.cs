/*
 * Checks the list that World.CollectDrawList builds from sprite renderers: its order, what it
 * leaves out, the matrix in its items and its allocations. The tests create scene objects inside
 * TestWorld.Load, then collect the list from outside that callback. DrawOrderNames reduces the
 * list to names, so expected orders can be written as plain strings, and Square supplies a sprite
 * where the picture itself does not matter. Vec3Comparer absorbs rounding in the matrix test.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine.World;

public class SpriteRendererTests
{
    /// <summary>
    /// The buffer holds 4 bytes per pixel, and the casts drop a fraction in pixels. With the
    /// default scale 100 pixels make one unit, so Square(50) measures 0.5 × 0.5.
    /// </summary>
    internal static Sprite Square(float pixels = 100, Vector2? pivot = null) =>
        new("square", new SpriteImage("square", (int)pixels, (int)pixels, new byte[(int)pixels * (int)pixels * 4]), pivot: pivot);

    /// <summary>
    /// An item without a sprite is taken to hold particles, so a list with both kinds can still be
    /// named.
    /// </summary>
    static List<string> DrawOrderNames(TestWorld world)
    {
        var names = new List<string>();
        foreach (var item in world.Engine.World.CollectDrawList())
            names.Add(item.sprite?.name ?? item.particles!.name);
        return names;
    }

    /// <summary>
    /// In the last row a has order 2 and goes last; among the order 1 renderers c and d (z 5)
    /// precede b (z -5), and c precedes d because it was created first.
    /// </summary>
    [Theory]
    // renderers in creation order as name:order:z -> expected draw order
    [InlineData("a:1:0 b:0:0", "b a")]            // lower order first
    [InlineData("a:0:0 b:0:2", "b a")]            // equal order: larger z first (behind)
    [InlineData("a:0:-1 b:0:1", "b a")]
    [InlineData("a:0:0 b:0:0 c:0:0", "a b c")]    // full tie: creation order
    [InlineData("a:-1:9 b:0:-9", "a b")]          // order beats z
    [InlineData("a:2:5 b:1:-5 c:1:5 d:1:5", "c d b a")]
    public void Renderers_draw_by_order_then_depth_then_creation(string layout, string expected)
    {
        using var world = TestWorld.Create();
        var sprite = Square();
        world.Load(() =>
        {
            foreach (var entry in layout.Split(' '))
            {
                var f = entry.Split(':');
                var r = new SceneObject(f[0]).AddComponent<SpriteRenderer>();
                r.sprite = sprite;
                r.sortingOrder = int.Parse(f[1]);
                r.transform.localPosition = new Vector3(0, 0, float.Parse(f[2]));
            }
        });
        Assert.Equal(expected.Split(' '), DrawOrderNames(world));
    }

    [Fact]
    public void Depth_is_the_world_z_so_a_parent_pushed_back_takes_its_children_behind()
    {
        using var world = TestWorld.Create();
        var sprite = Square();
        SceneObject back = null!;
        world.Load(() =>
        {
            back = new SceneObject("back");
            var child = new SceneObject("child", back.transform).AddComponent<SpriteRenderer>();
            child.sprite = sprite;
            var front = new SceneObject("front").AddComponent<SpriteRenderer>();
            front.sprite = sprite;
        });
        Assert.Equal(new[] { "child", "front" }, DrawOrderNames(world)); // tie: creation order

        // At z 2 the child moves behind front, where the tie already placed it, so the order
        // stays. The step to -2 is the one that proves the parent counts, since the child's own
        // local z is still 0.
        back.transform.localPosition = new Vector3(0, 0, 2);
        Assert.Equal(new[] { "child", "front" }, DrawOrderNames(world));
        back.transform.localPosition = new Vector3(0, 0, -2);
        Assert.Equal(new[] { "front", "child" }, DrawOrderNames(world));
    }

    [Fact]
    public void Only_enabled_renderers_with_a_visible_sprite_are_drawn()
    {
        using var world = TestWorld.Create();
        var sprite = Square();
        SpriteRenderer off = null!, hidden = null!, clear = null!;
        world.Load(() =>
        {
            new SceneObject("shown").AddComponent<SpriteRenderer>().sprite = sprite;
            new SceneObject("empty").AddComponent<SpriteRenderer>();
            off = new SceneObject("off").AddComponent<SpriteRenderer>();
            off.sprite = sprite;
            hidden = new SceneObject("hidden").AddComponent<SpriteRenderer>();
            hidden.sprite = sprite;
            clear = new SceneObject("clear").AddComponent<SpriteRenderer>();
            clear.sprite = sprite;
            clear.color = Color.white.WithAlpha(0);
        });
        off.enabled = false;
        hidden.sceneObject.SetActive(false);
        Assert.Equal(new[] { "shown" }, DrawOrderNames(world));
        // The empty and the fully transparent renderer stay registered and are passed over when
        // the list is collected; disabling or deactivating takes a renderer out of the count.
        Assert.Equal(3, world.Engine.World.spriteCount); // shown, empty, clear are registered

        EngineObject.Destroy(hidden.sceneObject);
        off.enabled = true;
        // The list is read again after a frame, so the test does not demand that Destroy shows at
        // once.
        world.Step();
        Assert.Equal(new[] { "shown", "off" }, DrawOrderNames(world));
    }

    [Fact]
    public void Each_item_carries_the_world_matrix_of_the_transform_chain()
    {
        using var world = TestWorld.Create();
        SpriteRenderer r = null!;
        world.Load(() =>
        {
            var parent = new SceneObject("parent");
            parent.transform.localPosition = new Vector3(2, 1, 0);
            parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            parent.transform.localScale = new Vector3(2, 2, 1);
            r = new SceneObject("child", parent.transform).AddComponent<SpriteRenderer>();
            r.transform.localPosition = new Vector3(1, 0, 3);
            r.sprite = Square(50, new Vector2(0, 1)); // 0.5 × 0.5 units, pivot top-left
        });
        var item = world.Engine.World.CollectDrawList()[0];
        Assert.Same(r, item.sprite);
        // The child's (1, 0, 3) is scaled to (2, 0, 3), turned a quarter to (0, 2, 3), then moved
        // by (2, 1, 0) to (2, 3, 3).
        var origin = Vector3.Transform(Vector3.Zero, item.localToWorld);
        var xAxis = Vector3.Transform(Vector3.UnitX, item.localToWorld) - origin;
        Assert.Equal(new Vector3(2, 3, 3), origin, new Vec3Comparer());
        Assert.Equal(new Vector3(0, 2, 0), xAxis, new Vec3Comparer());
        Assert.Equal(3, item.z, 4);
        // Local bounds ignore the parent's scale of 2. With the pivot at the top left the sprite
        // reaches from y -0.5 up to 0.
        Assert.Equal(new Rect(0, -0.5f, 0.5f, 0.5f), r.localBounds);
        r.flipX = true;
        Assert.Equal(new Rect(-0.5f, -0.5f, 0.5f, 0.5f), r.localBounds); // mirrored about the pivot
    }

    [Fact]
    public void Collecting_the_draw_list_allocates_nothing_once_warm()
    {
        using var world = TestWorld.Create();
        var sprite = Square();
        world.Load(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                var r = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
                r.sprite = sprite;
                r.sortingOrder = i % 7;
                r.transform.localPosition = new Vector3(0, 0, i % 3);
            }
        });
        // This first call lets buffers grow to 200 items before measuring starts.
        world.Engine.World.CollectDrawList();
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) world.Engine.World.CollectDrawList();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// A quarter turn in floats leaves tiny remainders where zero is expected, so vectors count as
/// equal within a distance.
/// </summary>
sealed class Vec3Comparer(float tolerance = 1e-4f) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Near-equal vectors must not get different hashes, hence one constant for all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
