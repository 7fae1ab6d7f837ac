using Brasshold.Audio;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using R3;

namespace Brasshold.UI;

/// <summary>
/// A button bound to one of the persisted on/off settings: a click flips the setting, and the
/// picture follows it (a sprite per position, or a white/grey tint with a single sprite). Wired
/// while enabled; the setting persists itself.
/// </summary>
public class ZButtonSwitch : Component
{
    public enum ButtonType { sound = 0, camera = 1, vibro = 2, light = 3, music = 4 }

    const string OffSoundName = "Back";
    static readonly Color OffTint = new(0.5f, 0.5f, 0.5f, 1);

    public ButtonType type;

    /// <summary>0: picture when off; 1: picture when on.</summary>
    public List<Sprite> spriteList = new();
    public Button? btn;

    // The subscriptions of the current enable period; not authored, so a copy never shares them.
    public CompositeDisposable? dis { get; private set; }

    protected override void OnEnable()
    {
        dis = new CompositeDisposable();
        btn = GetComponent<Button>();
        if (btn == null)
        {
            GameEngine.Require().Log.Error($"ZButtonSwitch '{name}' ({type}) has no Button on its object; it does nothing.");
            return;
        }
        var setting = type switch
        {
            ButtonType.sound => ZPreferences.soundEnabled,
            ButtonType.camera => ZPreferences.cameraEnabled,
            ButtonType.vibro => ZPreferences.vibrationEnabled,
            ButtonType.light => ZPreferences.lightEnabled,
            ButtonType.music => ZPreferences.musicEnabled,
            _ => null,
        };
        if (setting != null) rxBtn(setting);
    }

    protected override void OnDisable() => dis?.Clear();

    public void rxBtn(ObservableValue<bool> typeEnable)
    {
        ArgumentNullException.ThrowIfNull(typeEnable);
        dis ??= new CompositeDisposable();
        if (btn is not { IsAlive: true } button) return;
        button.onClick.Subscribe(typeEnable, static (_, setting) =>
        {
            setting.Value = !setting.Value;
            if (setting.Value) ZSound.Click();
            else ZSound.Play(OffSoundName, false, true, true);
        }).AddTo(dis);
        typeEnable.Subscribe(this, static (on, s) => s.Show(on)).AddTo(dis);
    }

    void Show(bool on)
    {
        if (btn is not { IsAlive: true } button) return;
        var picture = button.targetGraphic as Image ?? button.GetComponent<Image>();
        if (picture == null) return;
        if (spriteList.Count > 1) picture.sprite = spriteList[on ? 1 : 0];
        else picture.color = on ? Color.white : OffTint;
    }
}
