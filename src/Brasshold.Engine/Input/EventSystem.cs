using System.Numerics;
using Brasshold.Engine.UI;

namespace Brasshold.Engine.Input;

/// <summary>
/// Routes the pointer through the UI: a press goes to the topmost raycast target and bubbles to
/// the nearest down handler; a click needs the release over the same click handler; a drag starts
/// once the pointer has moved <see cref="pixelDragThreshold"/> pixels (unless the drag handler turns
/// the threshold off). Also keeps the selected object, which receives typed text and keys.
/// </summary>
public sealed class EventSystem
{
    const double MultiClickSeconds = 0.3;

    readonly GameEngine _engine;
    readonly PointerEventData _pointer;
    readonly BaseEventData _base;
    SceneObject? _selected;
    bool _selecting;
    SceneObject? _lastClicked;
    double _lastClickTime = double.NegativeInfinity;
    // What the last hover raycast saw; valid until the pointer acts or the UI changes.
    readonly UIWitness _hover = new();
    Vector2 _hoverAt;

    internal EventSystem(GameEngine engine)
    {
        _engine = engine;
        _pointer = new PointerEventData(this);
        _base = new BaseEventData(this);
    }

    public static EventSystem? current => InputSystem.current?.eventSystem;

    public float pixelDragThreshold = 10;

    /// <summary>The pointer's pooled event data, for inspection.</summary>
    public PointerEventData pointer => _pointer;

    public SceneObject? currentSelectedGameObject => _selected is { IsAlive: true } ? _selected : null;

    /// <summary>True while the pointer is over a UI raycast target.</summary>
    public bool IsPointerOverGameObject() => _pointer.pointerEnter is { IsAlive: true };

    public void SetSelectedGameObject(SceneObject? target)
    {
        if (_selecting)
        {
            _engine.Log.Warning($"Selection of '{target?.name}' ignored: a selection change is already running.");
            return;
        }
        if (_selected is { IsAlive: false }) _selected = null;
        if (target == _selected) return;
        _selecting = true;
        try
        {
            ExecuteEvents.Execute(_selected, _base, ExecuteEvents.deselect);
            _selected = target;
            ExecuteEvents.Execute(_selected, _base, ExecuteEvents.select);
        }
        finally { _selecting = false; }
    }

    Graphic? Raycast(Vector2 position) => UISystem.For(_engine).Raycast(position);

    void Move(Vector2 position)
    {
        _hover.Forget();
        _pointer.delta = position - _pointer.position;
        _pointer.position = position;
    }

    /// <summary>A press on <paramref name="hit"/> (none when it landed on nothing or the world took it).</summary>
    internal void PointerDown(Vector2 position, Graphic? hit)
    {
        var d = _pointer;
        Move(position);
        d.pressPosition = position;
        d.pointerCurrentRaycast = hit;
        var target = hit?.sceneObject;
        HandleEnterExit(target);

        d.eligibleForClick = true;
        d.dragging = false;
        d.useDragThreshold = true;
        d.rawPointerPress = target;

        // A press outside the selected object drops the selection (a text field ends editing).
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(target) != currentSelectedGameObject) SetSelectedGameObject(null);

        var pressed = ExecuteEvents.ExecuteHierarchy(target, d, ExecuteEvents.pointerDown)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        d.pointerPress = pressed;
        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (d.pointerDrag != null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
    }

    internal void PointerMove(Vector2 position)
    {
        var d = _pointer;
        Move(position);
        var hit = Raycast(position);
        d.pointerCurrentRaycast = hit;
        HandleEnterExit(hit?.sceneObject);
        ProcessDrag();
    }

    void ProcessDrag()
    {
        var d = _pointer;
        if (d.pointerDrag is not { IsAlive: true }) return;
        if (!d.dragging)
        {
            var threshold = pixelDragThreshold;
            if (d.useDragThreshold && (d.position - d.pressPosition).LengthSquared() < threshold * threshold) return;
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDrag);
            d.dragging = true;
        }
        // Dragging something other than what took the press cancels that press's click.
        if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
        {
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUp);
            d.eligibleForClick = false;
            d.pointerPress = null;
            d.rawPointerPress = null;
        }
        ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.drag);
    }

    internal void PointerUp(Vector2 position)
    {
        var d = _pointer;
        Move(position);
        var hit = Raycast(position);
        d.pointerCurrentRaycast = hit;
        var target = hit?.sceneObject;

        ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (clickHandler != null && d.pointerPress == clickHandler && d.eligibleForClick)
        {
            var now = _engine.RealClock.time;
            d.clickCount = clickHandler == _lastClicked && now - _lastClickTime < MultiClickSeconds ? d.clickCount + 1 : 1;
            _lastClicked = clickHandler;
            _lastClickTime = now;
            ExecuteEvents.Execute(clickHandler, d, ExecuteEvents.pointerClick);
        }
        if (d.dragging) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDrag);

        d.eligibleForClick = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
        HandleEnterExit(target);
    }

    internal void Scroll(Vector2 notches)
    {
        var d = _pointer;
        _hover.Forget();
        d.scrollDelta = notches;
        var hit = Raycast(d.position);
        ExecuteEvents.ExecuteHierarchy(hit?.sceneObject, d, ExecuteEvents.scroll);
        d.scrollDelta = Vector2.Zero;
    }

    /// <summary>
    /// Hover follows UI that moves under a still pointer. The walk is skipped while nothing it
    /// reads has changed since the last one: it would find the same target, and enter and exit
    /// come only from a change of target.
    /// </summary>
    internal void RefreshHover()
    {
        var ui = UISystem.For(_engine);
        var position = _pointer.position;
        if (_hoverAt == position && ui.Unchanged(_hover, UIChanges.hits)) return;
        var asked = GraphicRaycaster.filtersAsked;
        var hit = ui.Raycast(position);
        // Noted before the handlers run: what they change is seen next frame.
        if (asked == GraphicRaycaster.filtersAsked)
        {
            ui.Witness(_hover, UIChanges.hits);
            _hoverAt = position;
        }
        else
        {
            _hover.Forget();
        }
        _pointer.pointerCurrentRaycast = hit;
        HandleEnterExit(hit?.sceneObject);
    }

    internal void TextInput(char c)
    {
        var s = currentSelectedGameObject;
        if (s == null) return;
        ExecuteEvents.Execute(s, c, static (ITextInputHandler h, char ch) => h.OnTextInput(ch));
    }

    internal void KeyDown(Key key)
    {
        var s = currentSelectedGameObject;
        if (s == null) return;
        ExecuteEvents.Execute(s, key, static (IKeyDownHandler h, Key k) => h.OnKeyDown(k));
    }

    // Enter and exit reach every object between the target and the first ancestor shared with
    // the previous target, so a button stays hovered while the pointer crosses its label.
    void HandleEnterExit(SceneObject? target)
    {
        var d = _pointer;
        var old = d.pointerEnter is { IsAlive: true } ? d.pointerEnter : null;
        if (old == target)
        {
            d.pointerEnter = target;
            return;
        }
        var common = CommonAncestor(old, target);
        for (var t = old?.transform; t != null && t.sceneObject != common; t = t.parent)
            ExecuteEvents.Execute(t.sceneObject, d, ExecuteEvents.pointerExit);
        d.pointerEnter = target;
        for (var t = target?.transform; t != null && t.sceneObject != common; t = t.parent)
            ExecuteEvents.Execute(t.sceneObject, d, ExecuteEvents.pointerEnter);
    }

    static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.sceneObject;
        return null;
    }
}
