using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using Brasshold.UI;
using R3;

namespace Brasshold.Scenes;

/// <summary>
/// The caption under a switch button says what the switch is and whether it is on ("Music: on",
/// "Музыка: выкл"), brass while on: the button's picture alone shows it only by brightness.
/// Follows the setting while enabled; the language is read when it is first shown.
/// </summary>
public sealed class SwitchState : Component
{
    public ZButtonSwitch.ButtonType type;
    public Text label = null!;
    public string english = "", russian = "";
    public Color onColor = Color.white, offColor = Color.white;

    IDisposable? _link;

    public static string Caption(string name, bool on, bool russianText) =>
        name + (russianText ? (on ? ": вкл" : ": выкл") : (on ? ": on" : ": off"));

    protected override void OnEnable()
    {
        var setting = type switch
        {
            ZButtonSwitch.ButtonType.sound => ZPreferences.soundEnabled,
            ZButtonSwitch.ButtonType.camera => ZPreferences.cameraEnabled,
            ZButtonSwitch.ButtonType.vibro => ZPreferences.vibrationEnabled,
            ZButtonSwitch.ButtonType.light => ZPreferences.lightEnabled,
            ZButtonSwitch.ButtonType.music => ZPreferences.musicEnabled,
            _ => null,
        };
        if (setting == null || label == null) return;
        _link = setting.Subscribe(this, static (on, s) => s.Show(on));
    }

    protected override void OnDisable()
    {
        _link?.Dispose();
        _link = null;
    }

    void Show(bool on)
    {
        if (!Alive(label)) return;
        var ru = LanguageController.IsRussian(GameEngine.Require().App.systemLanguage);
        label.text = Caption(ru ? russian : english, on, ru);
        label.color = on ? onColor : offColor;
    }
}
