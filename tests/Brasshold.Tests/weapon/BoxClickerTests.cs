using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Testing;
using Brasshold.Weapons;
using R3;

namespace Brasshold.Tests.weapon;

public class BoxClickerTests
{
    // The handle's parent is moved, turned a quarter and scaled, so "local to the parent" is not world.
    static readonly Vector3 ParentAt = new(1, 1, 0);

    static BoxClicker Handle(TestWorld world, bool down, bool drag, bool up, bool canMove = false)
    {
        BoxClicker handle = null!;
        world.Load(() =>
        {
            var cam = new SceneObject("MainCamera").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
            var parent = new SceneObject("gun");
            parent.transform.localPosition = ParentAt;
            parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            parent.transform.localScale = new Vector3(2, 2, 1);
            var o = new SceneObject("slide handle", parent.transform);
            o.transform.localPosition = new Vector3(0.5f, 0, 0); // world (1, 2)
            o.AddComponent<BoxCollider2D>();
            handle = o.AddComponent<BoxClicker>();
            handle.typeName = BoxClicker.TypeName.slider;
            handle.isSendDownEvent = down;
            handle.isSendDragEvent = drag;
            handle.isSendUpEvent = up;
            handle.isCanMove = canMove;
        });
        world.Step();
        return handle;
    }

    static Vector2 Screen(Vector2 world)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    static Vector3 ToParent(BoxClicker h, Vector2 world) => h.transform.parent!.InverseTransformPoint(new Vector3(world, 0));

    [Theory]
    [InlineData(true, true, true, "1001 1002 1002 1002 1003")]
    [InlineData(true, false, false, "1001")]
    [InlineData(false, true, false, "1002 1002 1002")]
    [InlineData(false, false, true, "1003")]
    public void Each_moment_is_published_only_with_its_flag_and_carries_the_handle(bool down, bool drag, bool up, string expected)
    {
        using var world = TestWorld.Create();
        var handle = Handle(world, down, drag, up);
        var seen = new List<MsgBase>();
        using var _ = MessageBus.Receive().Subscribe(seen.Add);
        world.Pointer.Press(Screen(new Vector2(1, 2)));
        world.Pointer.Hold(3); // three held frames without moving
        world.Pointer.Release();

        Assert.Equal(expected, string.Join(" ", seen.Select(m => m.id)));
        Assert.All(seen, m => { Assert.Same(handle, m.sender); Assert.Same(handle, m.data); });
        Assert.Equal(Vector3.Zero, handle.onMouseDeltaCurrentDrag.Value);
        // The press point is recorded whether or not it was announced.
        AssertNear(ToParent(handle, new Vector2(1, 2)), handle.onMouseDown.Value);
    }

    [Fact]
    public void A_drag_reports_points_and_steps_in_the_parents_space_and_a_release_anywhere_ends_it()
    {
        using var world = TestWorld.Create();
        var handle = Handle(world, true, true, true);
        var deltas = new List<Vector3>();
        using var _ = MessageBus.Receive(ZShareData.MSG_MOUSE_DRAG).Subscribe(m => deltas.Add(((BoxClicker)m.data!).onMouseDeltaCurrentDrag.Value));
        var ups = 0;
        using var __ = MessageBus.Receive(ZShareData.MSG_MOUSE_UP).Subscribe(_ => ups++);
        world.Pointer.Press(Screen(new Vector2(1.1f, 2)));
        world.Pointer.MoveTo(Screen(new Vector2(1.1f, 2.4f))); // world up is the parent's +x, halved by its scale
        world.Pointer.MoveTo(Screen(new Vector2(1.1f, 3f)));

        AssertNear(new Vector3(0.2f, 0, 0), deltas[0]);
        AssertNear(new Vector3(0.3f, 0, 0), deltas[1]);
        AssertNear(ToParent(handle, new Vector2(1.1f, 3f)), handle.onMouseDrag.Value);
        // Where the handle would stand following the finger: its position at the press plus the way gone.
        AssertNear(new Vector3(0.5f, 0, 0) + new Vector3(0.5f, 0, 0), handle.onMouseDragWithStartPos.Value);
        Assert.Equal(new Vector3(0.5f, 0, 0), handle.transform.localPosition); // it does not move by itself

        world.Pointer.MoveTo(Screen(new Vector2(-4, -3))); // far outside the area
        world.Pointer.Release();
        Assert.Equal(1, ups);
        AssertNear(ToParent(handle, new Vector2(-4, -3)), handle.onMouseUp.Value);
    }

    [Fact]
    public void A_handle_that_can_move_follows_the_finger_keeping_its_offset()
    {
        using var world = TestWorld.Create();
        var handle = Handle(world, true, false, false, canMove: true);
        world.Pointer.Press(Screen(new Vector2(1.2f, 2.1f))); // off the handle's centre by (0.2, 0.1)
        world.Pointer.MoveTo(Screen(new Vector2(3.2f, 0.1f)), frames: 2);
        var centre = handle.transform.position;
        Assert.Equal(3f, centre.X, 4);
        Assert.Equal(0f, centre.Y, 4);
    }

    // Points lie on the camera's plane (depth 0 in front of it), so only x and y are compared.
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
