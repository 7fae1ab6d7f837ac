using Brasshold.Engine.Input;
using R3;

namespace Brasshold.Engine.UI;

/// <summary>A control that reports clicks (press and release on it) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    Subject<Unit>? _onClick;
    List<(Action action, IDisposable subscription)>? _listeners;

    public Observable<Unit> onClick => _onClick ??= new Subject<Unit>();

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners ??= new();
        _listeners.Add((action, onClick.Subscribe(action, static (_, a) => a())));
    }

    /// <summary>Removes the earliest registration of <paramref name="action"/>.</summary>
    public void RemoveListener(Action action)
    {
        if (_listeners == null) return;
        for (var i = 0; i < _listeners.Count; i++)
        {
            if (_listeners[i].action != action) continue;
            _listeners[i].subscription.Dispose();
            _listeners.RemoveAt(i);
            return;
        }
    }

    /// <summary>Removes the listeners added with <see cref="AddListener"/>; direct subscriptions stay.</summary>
    public void RemoveAllListeners()
    {
        if (_listeners == null) return;
        foreach (var l in _listeners) l.subscription.Dispose();
        _listeners.Clear();
    }

    /// <summary>Reports a click as if the user made one.</summary>
    public void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        _onClick?.OnNext(Unit.Default);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    protected internal override void OnDestroy()
    {
        _onClick?.Dispose();
        _listeners?.Clear();
    }
}
