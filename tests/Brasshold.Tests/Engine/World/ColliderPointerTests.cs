/*
 * Checks which 2D collider lies under the pointer and which mouse callbacks its object receives.
 * Geometry tests call OverlapPoint and the world's pointer hit tests directly: HitTest takes
 * screen coordinates and goes through the main camera, while HitTestWorld takes world coordinates.
 * Event tests use WorldPointerDriver, which queues presses, moves and releases given in world
 * units; they reach the components on the next Step. MouseProbe records the calls in order, and
 * Thrower shows that one failing handler does not silence the others.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine.World;

public class ColliderPointerTests
{
    sealed class MouseProbe : Component
    {
        public readonly List<string> calls = new();
        public readonly List<Vector2> dragPositions = new();
        protected internal override void OnMouseDown() => calls.Add("down");
        protected internal override void OnMouseDrag()
        {
            calls.Add("drag");
            // Read during the callback, so this shows what a handler would see in that frame, not
            // where the pointer ends up later.
            dragPositions.Add(WorldInput.pointerScreenPosition);
        }
        protected internal override void OnMouseUp() => calls.Add("up");
    }

    sealed class Thrower : Component
    {
        protected internal override void OnMouseDown() => throw new InvalidOperationException("handler broke");
    }

    /// <summary>
    /// Must run inside a scene builder. The screen-based tests need it, because turning a screen
    /// point into a world point takes a main camera.
    /// </summary>
    static void AddMainCamera()
    {
        var cam = new SceneObject("MainCamera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
    }

    /// <summary>
    /// To test a point, undo the parent's move, turn and scale in that order. (1.2, 1.1) becomes
    /// (0.2, 0.1), then (0.1, -0.2), then (0.05, -0.2), which is inside local x 0..1, y
    /// -0.25..0.25. (2, 1) ends at (0, -1), outside.
    /// </summary>
    [Theory]
    // The area: a child collider 1 × 0.5 around offset (0.5, 0), under a parent at (1, 1) turned 90° and
    // scaled (2, 1). It covers world x 0.75..1.25, y 1..3.
    [InlineData(1, 2, true)]
    [InlineData(1.2f, 1.1f, true)]
    [InlineData(0.8f, 2.9f, true)]
    [InlineData(1, 3.2f, false)]
    [InlineData(1.3f, 2, false)]
    [InlineData(2, 1, false)]     // inside if the turn were ignored
    [InlineData(1, 0.5f, false)]  // inside if the offset were ignored
    public void Hits_are_tested_in_the_colliders_local_space(float x, float y, bool hit)
    {
        using var world = TestWorld.Create();
        BoxCollider2D box = null!;
        world.Load(() =>
        {
            AddMainCamera();
            var parent = new SceneObject("parent");
            parent.transform.localPosition = new Vector3(1, 1, 0);
            parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            parent.transform.localScale = new Vector3(2, 1, 1);
            box = new SceneObject("area", parent.transform).AddComponent<BoxCollider2D>();
            box.size = new Vector2(1, 0.5f);
            box.offset = new Vector2(0.5f, 0);
        });
        Assert.Equal(hit, box.OverlapPoint(new Vector2(x, y)));

        // The same answer must come by way of the screen: the world point is projected to pixels,
        // and HitTest has to find its way back to it.
        var screen = Camera.main!.WorldToScreenPoint(new Vector3(x, y, 0));
        Assert.Equal(hit ? box : null, world.Engine.World.pointer.HitTest(new Vector2(screen.X, screen.Y)));
    }

    [Fact]
    public void A_mirrored_parent_mirrors_the_area_and_a_disabled_collider_is_never_hit()
    {
        using var world = TestWorld.Create();
        BoxCollider2D box = null!;
        world.Load(() =>
        {
            var parent = new SceneObject("gun");
            // The negative scale moves the centre from x = 0.5 to -0.5. Comparing against a size
            // multiplied by the signed scale would give a negative width that contains nothing.
            parent.transform.localScale = new Vector3(-1, 1, 1);
            box = new SceneObject("slide", parent.transform).AddComponent<BoxCollider2D>();
            box.offset = new Vector2(0.5f, 0);
        });
        Assert.True(box.OverlapPoint(new Vector2(-0.5f, 0)));
        Assert.False(box.OverlapPoint(new Vector2(0.5f, 0)));
        // No camera exists in this scene, so the world-space hit test has to work without one.
        Assert.Same(box, world.Engine.World.pointer.HitTestWorld(new Vector2(-0.5f, 0)));

        box.enabled = false;
        Assert.Null(world.Engine.World.pointer.HitTestWorld(new Vector2(-0.5f, 0)));
    }

    /// <summary>
    /// Order decides first, then depth, then creation. In "1:0" against "-:-5" the second is much
    /// nearer but ranks as order 0, so the first wins.
    /// </summary>
    [Theory]
    // two overlapping colliders in creation order, each "order:z" with a sprite renderer on its object,
    // or "-:z" without one -> which is topmost
    [InlineData("1:0", "2:0", "second")]
    [InlineData("2:0", "1:0", "first")]
    [InlineData("0:0", "0:1", "first")]    // same order: the nearer (smaller z) is drawn on top
    [InlineData("0:-1", "0:0", "first")]
    [InlineData("0:0", "0:0", "second")]   // full tie: the later one is drawn last
    [InlineData("-:0", "-1:0", "first")]   // without a renderer a collider ranks as order 0
    [InlineData("1:0", "-:-5", "first")]
    [InlineData("-:0", "-:-1", "second")]
    public void The_topmost_collider_is_the_one_drawn_last(string first, string second, string expected)
    {
        using var world = TestWorld.Create();
        var sprite = SpriteRendererTests.Square();
        world.Load(() =>
        {
            foreach (var (name, entry) in new[] { ("first", first), ("second", second) })
            {
                var f = entry.Split(':');
                var o = new SceneObject(name);
                o.transform.localPosition = new Vector3(0, 0, float.Parse(f[1]));
                // The collider is added either way; a dash leaves out just the renderer.
                if (f[0] != "-")
                {
                    var r = o.AddComponent<SpriteRenderer>();
                    r.sprite = sprite;
                    r.sortingOrder = int.Parse(f[0]);
                }
                o.AddComponent<BoxCollider2D>();
            }
        });
        Assert.Equal(expected, world.Engine.World.pointer.HitTestWorld(new Vector2(0.1f, 0.1f))!.name);
    }

    [Fact]
    public void A_press_gets_down_then_a_drag_every_held_frame_and_the_release_comes_wherever_the_pointer_is()
    {
        using var world = TestWorld.Create();
        MouseProbe probe = null!, disabled = null!, other = null!;
        world.Load(() =>
        {
            AddMainCamera();
            var handle = new SceneObject("trigger");
            handle.AddComponent<BoxCollider2D>();
            // Added before the probe so that its exception comes first. If it ended the dispatch,
            // the probe would record no "down".
            handle.AddComponent<Thrower>();
            probe = handle.AddComponent<MouseProbe>();
            // A second probe on the same object, disabled, so the test can tell callbacks per
            // component from callbacks per object.
            disabled = handle.AddComponent<MouseProbe>();
            disabled.enabled = false;
            var elsewhere = new SceneObject("elsewhere");
            elsewhere.transform.localPosition = new Vector3(3, 0, 0);
            elsewhere.AddComponent<BoxCollider2D>();
            other = elsewhere.AddComponent<MouseProbe>();
        });
        var pointer = new WorldPointerDriver(world.Engine);

        pointer.PressAt(new Vector2(0.2f, 0));
        // The press is handled during this step. The frame of the press yields "down" alone, and
        // drags begin with the following one.
        world.Step();
        Assert.True(pointer.lastPressTaken);
        Assert.Equal(new[] { "down" }, probe.calls);
        Assert.Single(world.Log.Errors, e => e.message.Contains("handler broke")); // logged; the others still heard it

        var held = pointer.screen;
        world.Step(3); // the pointer does not move
        // The pressed object keeps the pointer until release: the drag goes on to probe, and other
        // hears nothing although the pointer is now over it.
        pointer.MoveTo(new Vector2(3, 0)); // over the other collider
        world.Step();
        Assert.Equal(new[] { "down", "drag", "drag", "drag", "drag" }, probe.calls);
        Assert.Equal(new[] { held, held, held, pointer.screen }, probe.dragPositions);
        Assert.True(WorldInput.isPressed);

        pointer.MoveTo(new Vector2(10, 4)); // over nothing
        pointer.Release();
        // Two steps, but a single "up" and no drag in the release frame: one down, four drags and
        // one up make the six calls. The pointer position is still updated although no collider is
        // under it.
        world.Step(2);
        Assert.Equal("up", probe.calls[^1]);
        Assert.Equal(6, probe.calls.Count);
        Assert.False(WorldInput.isPressed);
        Assert.Equal(pointer.screen, WorldInput.pointerScreenPosition);
        Assert.Empty(disabled.calls);
        Assert.Empty(other.calls);
    }

    [Fact]
    public void A_press_over_nothing_is_not_taken_and_an_object_destroyed_while_held_gets_no_more_calls()
    {
        using var world = TestWorld.Create();
        MouseProbe probe = null!;
        world.Load(() =>
        {
            AddMainCamera();
            var o = new SceneObject("mag");
            o.AddComponent<BoxCollider2D>();
            probe = o.AddComponent<MouseProbe>();
        });
        var pointer = new WorldPointerDriver(world.Engine);

        pointer.PressAt(new Vector2(5, 0));
        world.Step(2);
        Assert.False(pointer.lastPressTaken);
        Assert.Empty(probe.calls);
        pointer.Release();
        // The release needs a frame of its own, so that the next PressAt counts as a new press.
        world.Step();

        pointer.PressAt(Vector2.Zero);
        world.Step(2);
        // The object stays alive until the end of the next frame, which explains one more drag.
        // After that, neither the held frame nor the release may call into it, so no "up" appears.
        EngineObject.Destroy(probe.sceneObject);
        world.Step(2);
        pointer.Release();
        world.Step();
        Assert.Equal(new[] { "down", "drag", "drag" }, probe.calls); // the drag of the destroying frame, then silence
    }
}
