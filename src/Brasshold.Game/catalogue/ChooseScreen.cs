using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using Brasshold.UI;
using R3;

namespace Brasshold.Catalogue;

/// <summary>
/// Links the choose screen's four toggles to their settings while enabled. Each enable first makes
/// the toggle show the setting (whatever the toggle stored under its own name), so the value handed
/// over on subscribing is the setting's own; after that every flip sets the setting.
/// </summary>
public class ChooseScreen : Component
{
    static readonly string[] ToggleNames = ["sound", "sleep", "vibro", "auto_reload"];

    protected override void OnEnable()
    {
        for (var i = 0; i < ToggleNames.Length; i++) Link(ToggleNames[i], SettingOf(i));
    }

    static ObservableValue<bool> SettingOf(int row) => row switch
    {
        0 => ZPreferences.soundEnabled,
        1 => ZPreferences.sleepEnabled,
        2 => ZPreferences.vibrationEnabled,
        _ => ZPreferences.autoReloadEnabled,
    };

    void Link(string toggleName, ObservableValue<bool> setting)
    {
        var toggle = ZToogle.GetToggle(toggleName);
        if (toggle == null) return;
        toggle.isOn
            .Do((toggleName, setting), onSubscribe: static s =>
            {
                if (ZToogle.GetToggle(s.toggleName) is { } t) t.isOn.Value = s.setting.Value;
            })
            .TakeUntilDisable(this)
            .Subscribe(setting, static (on, s) => s.Value = on);
    }
}
