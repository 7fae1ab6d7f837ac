/*
 * Holds a boolean that clicks and code change through Set, which stores it, lets the group turn
 * other members off, fades the mark and then notifies. Enabling joins the group and shows the mark
 * at once; disabling leaves the group.
 */
using Brasshold.Engine.Input;
using R3;

namespace Brasshold.Engine.UI;

/// <summary>An on/off control: a click flips it; <see cref="graphic"/> (the check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public bool m_IsOn = true;
    public Graphic? graphic;
    public ToggleGroup? group;

    /// <summary>Seconds the check mark takes to fade in or out; 0 switches at once.</summary>
    public float fadeDuration = 0.1f;

    Subject<bool>? _onValueChanged;
    /// <summary>
    /// The group joined in OnEnable, kept so that OnDisable leaves that same one even if group was
    /// reassigned meanwhile.
    /// </summary>
    ToggleGroup? _registeredGroup;

    public Observable<bool> onValueChanged => _onValueChanged ??= new Subject<bool>();

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        // The others are switched off through isOn, so their subscribers are told before this
        // toggle's, and even when notify is false.
        if (value && group is { } g && isActiveAndEnabled) g.NotifyToggleOn(this);
        ShowGraphic(instant: false);
        if (notify) _onValueChanged?.OnNext(value);
    }

    void ShowGraphic(bool instant)
    {
        if (graphic is not { IsAlive: true } g) return;
        g.CrossFadeAlpha(m_IsOn ? 1 : 0, instant ? 0 : fadeDuration, true);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        // Stops only a click that would turn this toggle off against the group's rule; a disabled
        // group is not asked.
        if (group != null && group.isActiveAndEnabled && !group.CanSwitchOff(this)) return;
        isOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _registeredGroup = group;
        group?.Register(this);
        // When two members that are on get enabled in turn, the later one stays on.
        if (m_IsOn && group is { } g && g.isActiveAndEnabled) g.NotifyToggleOn(this);
        ShowGraphic(instant: true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _registeredGroup?.Unregister(this);
        _registeredGroup = null;
    }

    protected internal override void OnDestroy() => _onValueChanged?.Dispose();
}
