using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using R3;

namespace Brasshold.UI;

/// <summary>
/// A slider whose <see cref="sliderValue"/> is kept in the preference store under the slider's own
/// name: read once when the slider is created (the scene value is the default), written on every
/// change of the control while enabled. The control is watched once per frame.
/// </summary>
public class ZSlider : Component
{
    public string nameSlider = "";
    public Slider? slider;
    public ObservableValue<float> sliderValue = new(0f);

    bool _loaded;

    /// <summary>The slider named <paramref name="nameObject"/> in a loaded scene (inactive ones included), or none with an error in the log.</summary>
    public static ZSlider? GetSlider(string nameObject)
    {
        var all = FindObjectsOfType<ZSlider>(includeInactive: true);
        for (var i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (!string.Equals(s.nameSlider, nameObject, StringComparison.Ordinal) || !ZToogle.InLoadedScene(s)) continue;
            // As with toggles: a caller reaching the slider before it woke sees its stored value.
            s.LoadStored();
            return s;
        }
        GameEngine.Require().Log.Error("Слайдера с именем <b>" + nameObject + "</b> не существует");
        return null;
    }

    protected override void Awake() => LoadStored();

    void LoadStored()
    {
        if (_loaded) return;
        _loaded = true;
        if (!Alive(slider)) slider = GetComponent<Slider>();
        sliderValue.Value = PreferenceStore.GetFloat(nameSlider, sliderValue.Value);
        if (slider is { IsAlive: true } control) control.value = sliderValue.Value;
        else GameEngine.Require().Log.Error($"ZSlider '{nameSlider}' on '{name}' has no Slider; its value is kept but not shown.");
    }

    protected override void OnEnable()
    {
        if (slider is not { IsAlive: true } control) return;
        Observable.EveryValueChanged(control, static c => c.value)
            .TakeUntilDisable(this)
            .Subscribe(this, static (v, s) => s.OnControlValue(v));
    }

    void OnControlValue(float v)
    {
        PreferenceStore.SetFloat(nameSlider, v);
        sliderValue.Value = v;
    }
}
