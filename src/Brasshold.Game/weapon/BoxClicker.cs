using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;

namespace Brasshold.Weapons;

/// <summary>
/// A touchable area of the gun (it needs a collider). Turns press, drag and release into points in
/// the local space of the area's parent, keeps them as values and announces each moment on the
/// message bus with itself as the payload. Values are set before the message goes out, so a
/// receiver reads this step's figures.
/// </summary>
public class BoxClicker : Component
{
    public enum TypeName { trigger = 0, slider = 1, magazine = 2 }

    public TypeName typeName;
    public ObservableValue<Vector3> onMouseDown = new();
    public ObservableValue<Vector3> onMouseDrag = new();
    public ObservableValue<Vector3> onMouseDeltaCurrentDrag = new();
    public ObservableValue<Vector3> onMouseDragWithStartPos = new();
    public ObservableValue<Vector3> onMouseUp = new();
    public Camera? mainCamera;
    public Vector3 startClickTransformPosition;
    public Vector3 lastDragPosition;
    public bool isCanMove;
    public bool isSendDownEvent = true;
    public bool isSendDragEvent;
    public bool isSendUpEvent;

    protected override void Start() => mainCamera = Camera.main;

    /// <summary>A screen point (pixels, depth 0) in the local space of this handle's parent.</summary>
    public Vector3 PosLocal(Vector3 pos)
    {
        // A press can reach a gun spawned this frame before its Start has run.
        var cam = mainCamera is { IsAlive: true } ? mainCamera : mainCamera = Camera.main;
        if (cam == null) return transform.localPosition;
        var world = cam.ScreenToWorldPoint(pos with { Z = 0 });
        var parent = transform.parent;
        return parent != null ? parent.InverseTransformPoint(world) : world;
    }

    static Vector3 Pointer()
    {
        var p = WorldInput.pointerScreenPosition;
        return new Vector3(p.X, p.Y, 0);
    }

    protected override void OnMouseDown()
    {
        onMouseDown.Value = PosLocal(Pointer());
        startClickTransformPosition = transform.localPosition;
        if (isSendDownEvent) MessageBus.Publish(MsgBase.Create(this, ZShareData.MSG_MOUSE_DOWN, this));
        lastDragPosition = onMouseDown.Value;
    }

    protected override void OnMouseDrag()
    {
        onMouseDrag.Value = PosLocal(Pointer());
        onMouseDragWithStartPos.Value = onMouseDrag.Value + startClickTransformPosition - onMouseDown.Value;
        onMouseDeltaCurrentDrag.Value = onMouseDrag.Value - lastDragPosition;
        lastDragPosition = onMouseDrag.Value;
        if (isCanMove) transform.localPosition = onMouseDragWithStartPos.Value;
        if (isSendDragEvent) MessageBus.Publish(MsgBase.Create(this, ZShareData.MSG_MOUSE_DRAG, this));
    }

    protected override void OnMouseUp()
    {
        onMouseUp.Value = PosLocal(Pointer());
        if (isSendUpEvent) MessageBus.Publish(MsgBase.Create(this, ZShareData.MSG_MOUSE_UP, this));
    }
}
