using Brasshold.Engine.Input;
using R3;

namespace Brasshold.Engine.UI;

/// <summary>
/// A one-line text box. A press focuses it; typed characters are appended (any script, since
/// they arrive composed), Backspace removes the last character, Enter or Escape or a press
/// elsewhere ends editing and reports <see cref="onEndEdit"/>. The caret stays at the end.
/// </summary>
public class InputField : Selectable, ISelectHandler, IDeselectHandler, ITextInputHandler, IKeyDownHandler
{
    public Text? textComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;

    /// <summary>Most characters (UTF-16 units) the text may hold; 0 for no limit.</summary>
    public int characterLimit;
    public string m_Text = "";

    /// <summary>Caret blinks per second while focused.</summary>
    public float caretBlinkRate = 0.85f;

    Subject<string>? _onValueChanged, _onEndEdit;
    bool _focused;
    char _pendingHigh;
    double _caretEpoch;

    public Observable<string> onValueChanged => _onValueChanged ??= new Subject<string>();
    public Observable<string> onEndEdit => _onEndEdit ??= new Subject<string>();

    public bool isFocused => _focused;

    /// <summary>Whether the renderer draws the caret (after the last character) this frame.</summary>
    public bool caretVisible
    {
        get
        {
            if (!_focused) return false;
            if (caretBlinkRate <= 0 || attachedObject?.engine is not { } engine) return true;
            var phase = (engine.RealClock.time - _caretEpoch) * caretBlinkRate;
            return phase - Math.Floor(phase) < 0.5;
        }
    }

    // A focused field blinks its caret: while one is, the UI is never still.
    void SetFocused(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        if (attachedObject?.engine is { } engine) UISystem.For(engine).focusedFields += focused ? 1 : -1;
        UIChanges.Content();
    }

    // Typing shows the caret at once and restarts its blink.
    void WakeCaret() => _caretEpoch = attachedObject?.engine?.RealClock.time ?? 0;

    public string text
    {
        get => m_Text ?? "";
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = Truncate(value, characterLimit);
        if (value == text) return;
        m_Text = value;
        WakeCaret();
        UpdateLabel();
        if (notify) _onValueChanged?.OnNext(value);
    }

    static string Truncate(string s, int limit)
    {
        // Never keep half of a surrogate pair.
        if (char.IsHighSurrogate(s[limit - 1])) limit--;
        return s[..limit];
    }

    public void ActivateInputField() => EventSystem.current?.SetSelectedGameObject(sceneObject);

    public void DeactivateInputField()
    {
        if (EventSystem.current is { } es && es.currentSelectedGameObject == sceneObject) es.SetSelectedGameObject(null);
        // A disabled field gets no deselect event; end the edit here either way.
        EndEdit();
    }

    void UpdateLabel()
    {
        if (textComponent is { IsAlive: true } label) label.text = text;
        if (placeholder is { IsAlive: true } p) p.enabled = text.Length == 0;
    }

    protected internal override void Awake()
    {
        base.Awake();
        // What the user types is shown as typed, tags included.
        if (textComponent != null) textComponent.richText = false;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (isActiveAndEnabled && IsInteractable()) eventData.eventSystem.SetSelectedGameObject(sceneObject);
    }

    public void OnSelect(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        SetFocused(true);
        _pendingHigh = '\0';
        WakeCaret();
    }

    public void OnDeselect(BaseEventData eventData) => EndEdit();

    void EndEdit()
    {
        if (!_focused) return;
        SetFocused(false);
        _onEndEdit?.OnNext(text);
    }

    public void OnTextInput(char c)
    {
        if (!_focused || !IsInteractable()) return;
        if (char.IsHighSurrogate(c))
        {
            _pendingHigh = c;
            return;
        }
        if (char.IsLowSurrogate(c))
        {
            if (_pendingHigh == '\0') return;
            var high = _pendingHigh;
            _pendingHigh = '\0';
            if (!HasRoom(2)) return;
            SetText(string.Concat(text, high.ToString(), c.ToString()), notify: true);
            return;
        }
        _pendingHigh = '\0';
        // Control characters (backspace, return, tab) come as keys, not as text.
        if (char.IsControl(c) || !HasRoom(1)) return;
        SetText(text + c, notify: true);
    }

    bool HasRoom(int units) => characterLimit <= 0 || text.Length + units <= characterLimit;

    public void OnKeyDown(Key key)
    {
        if (!_focused || !IsInteractable()) return;
        switch (key)
        {
            case Key.Backspace:
                var s = text;
                if (s.Length == 0) return;
                var cut = s.Length >= 2 && char.IsLowSurrogate(s[^1]) && char.IsHighSurrogate(s[^2]) ? 2 : 1;
                SetText(s[..^cut], notify: true);
                break;
            case Key.Enter:
            case Key.Escape:
                DeactivateInputField();
                break;
        }
    }

    protected internal override void OnDestroy()
    {
        _onValueChanged?.Dispose();
        _onEndEdit?.Dispose();
    }
}
