using Brasshold.Engine.Input;

namespace Brasshold.Engine.UI;

/// <summary>
/// Base of the controls: tracks hover and press and tints <see cref="targetGraphic"/> for the
/// normal, highlighted, pressed and disabled states (fading on real time). A control is
/// interactable when its own flag and every canvas group above it allow it.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None, ColorTint }
    public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

    public bool interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>Taken from the same object when it wakes, if not set.</summary>
    public Graphic? targetGraphic;

    bool _pointerInside, _pointerDown;
    SelectionState _shown;
    bool _shownValid;

    public bool isPointerInside => _pointerInside;
    public bool isPointerDown => _pointerDown;

    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public bool IsInteractable() => interactable && GroupsAllow();

    // What the groups above say, asked every frame by every control: worked out again only after
    // a change of the tree or of a group's gate.
    bool _groupsAllow;
    int _groupsSeen;
    bool _groupsKnown;

    bool GroupsAllow()
    {
        var version = UIChanges.groups;
        if (_groupsKnown && _groupsSeen == version) return _groupsAllow;
        CanvasGroup.GetEffective(transform, out _, out _groupsAllow, out _);
        _groupsSeen = version;
        _groupsKnown = true;
        return _groupsAllow;
    }

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable()
    {
        _shownValid = false;
        Refresh(instant: true);
    }

    protected internal override void OnDisable()
    {
        _pointerInside = _pointerDown = false;
        if (transition == Transition.ColorTint && targetGraphic is { IsAlive: true } g) g.CrossFadeColor(Color.white, 0, true);
        _shownValid = false;
    }

    protected internal override void Update() => Refresh(instant: false);

    /// <summary>Applies the tint of the current state if it changed.</summary>
    protected void Refresh(bool instant)
    {
        var state = currentSelectionState;
        if (_shownValid && state == _shown) return;
        _shown = state;
        _shownValid = true;
        if (transition != Transition.ColorTint || targetGraphic is not { IsAlive: true } g) return;
        var tint = state switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        g.CrossFadeColor(ColorMath.Scale(tint, colors.colorMultiplier), instant ? 0 : colors.fadeDuration, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _pointerDown = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        Refresh(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        Refresh(instant: false);
    }
}
