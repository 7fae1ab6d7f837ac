using System.Numerics;
using Brasshold.Engine.UI;

namespace Brasshold.Engine.Input;

/// <summary>The one pointer's state, reused for every event it sends. Screen pixels, origin bottom-left.</summary>
public sealed class PointerEventData : BaseEventData
{
    internal PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Wheel notches of a scroll event; positive y is up.</summary>
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>The raycast target under the pointer at this event.</summary>
    public Graphic? pointerCurrentRaycast { get; internal set; }

    /// <summary>The raycast target that was under the pointer when it went down.</summary>
    public SceneObject? rawPointerPress { get; internal set; }

    /// <summary>The object that took the press (a down or click handler), or none.</summary>
    public SceneObject? pointerPress { get; internal set; }

    /// <summary>The object receiving drag events, or none.</summary>
    public SceneObject? pointerDrag { get; internal set; }

    /// <summary>The raycast target the pointer is over.</summary>
    public SceneObject? pointerEnter { get; internal set; }

    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; internal set; }

    /// <summary>Drag handlers may clear this at press time so the first move already drags.</summary>
    public bool useDragThreshold { get; set; } = true;

    public int clickCount { get; internal set; }
    public bool IsPointerMoving() => delta != Vector2.Zero;
}
