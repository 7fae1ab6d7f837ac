namespace Brasshold.Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;

    List<Toggle>? _toggles;

    List<Toggle> toggles => _toggles ??= new();

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles?.Remove(t);

    public bool AnyTogglesOn()
    {
        if (_toggles == null) return false;
        foreach (var t in _toggles)
            if (t.isOn && t.group == this) return true;
        return false;
    }

    public Toggle? GetFirstActiveToggle()
    {
        if (_toggles == null) return null;
        foreach (var t in _toggles)
            if (t.isOn && t.group == this) return t;
        return null;
    }

    internal void NotifyToggleOn(Toggle on)
    {
        if (_toggles == null) return;
        // Copy-free: turning others off never adds or removes members.
        for (var i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (t != on && t.group == this && t.isOn) t.isOn = false;
        }
    }

    internal bool CanSwitchOff(Toggle t) => allowSwitchOff || !t.isOn;

    /// <summary>With switching off disallowed, a group with members but none on turns its first member on.</summary>
    public void EnsureValidState()
    {
        if (allowSwitchOff || _toggles == null || AnyTogglesOn()) return;
        foreach (var t in _toggles)
        {
            if (t.group != this) continue;
            t.isOn = true;
            return;
        }
    }

    protected internal override void Start() => EnsureValidState();
}
