using System.Numerics;
using Brasshold.Audio;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using R3;

namespace Brasshold.UI;

/// <summary>
/// An on/off switch with a sliding knob and two captions. <see cref="isOn"/> is kept in the
/// preference store under the toggle's own name: read once when the toggle is created, written back
/// on every value. A press on <see cref="mainImage"/> flips it (on press, not on release).
/// </summary>
public class ZToogle : Component
{
    public string nameToggle = "";
    public ObservableValue<bool> isOn = new(false);
    public Image? mainImage;
    public RectTransform? pickerRect;

    /// <summary>Anchored X of the knob: x when off, y when on.</summary>
    public Vector2 moveXRange;
    public float timeAnimation = 0.3f;
    public CanvasGroup? textOnCanvasGroup;
    public CanvasGroup? textOffCanvasGroup;

    bool _loaded;
    TweenSlot _picker, _onFade, _offFade;

    /// <summary>The toggle named <paramref name="nameObject"/> in a loaded scene (inactive ones included), or none with an error in the log.</summary>
    public static ZToogle? GetToggle(string nameObject)
    {
        var all = FindObjectsOfType<ZToogle>(includeInactive: true);
        for (var i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (!string.Equals(t.nameToggle, nameObject, StringComparison.Ordinal) || !InLoadedScene(t)) continue;
            // A screen may link the toggle before the toggle itself has woken; its stored
            // position must be in place first, or it would later overwrite what the screen set.
            t.LoadStored();
            return t;
        }
        GameEngine.Require().Log.Error("Переключателя с именем <b>" + nameObject + "</b> не существует");
        return null;
    }

    internal static bool InLoadedScene(Component c) => c.sceneObject.scene is { isLoaded: true, name.Length: > 0 };

    protected override void Awake() => LoadStored();

    void LoadStored()
    {
        if (_loaded) return;
        _loaded = true;
        isOn.Value = PreferenceStore.GetInt(nameToggle, isOn.Value ? 1 : 0) > 0;
    }

    protected override void OnEnable()
    {
        if (mainImage is { IsAlive: true } area)
            area.OnPointerDownAsObservable().TakeUntilDisable(this).Subscribe(this, static (_, t) => t.Flip());
        else
            GameEngine.Require().Log.Error($"ZToogle '{nameToggle}' on '{name}' has no touch area (mainImage); it cannot be flipped by hand.");
        isOn.TakeUntilDisable(this).Subscribe(this, static (on, t) => t.ShowState(on, true));
    }

    void Flip()
    {
        // Like the platform controls, a toggle under a non-interactable group does not react.
        CanvasGroup.GetEffective(mainImage!.transform, out _, out var interactable, out _);
        if (!interactable) return;
        isOn.Value = !isOn.Value;
        if (isOn.Value) ZSound.Click();
        else ZSound.ClickBack();
    }

    /// <summary>Stores <paramref name="on"/> under the toggle's name and moves knob and captions there.</summary>
    public void ShowState(bool on, bool isAnmimation)
    {
        PreferenceStore.SetInt(nameToggle, on ? 1 : 0);
        var d = isAnmimation ? timeAnimation : 0;
        // A flip mid-slide takes over from where the knob is; the older slide must not finish later.
        _picker.Start(pickerRect is { IsAlive: true } picker ? picker.TweenAnchorPosX(on ? moveXRange.Y : moveXRange.X, d).SetId(nameToggle) : default);
        _onFade.Start(textOnCanvasGroup is { IsAlive: true } onCaption ? onCaption.TweenFade(on ? 1 : 0, d).SetId(nameToggle) : default);
        _offFade.Start(textOffCanvasGroup is { IsAlive: true } offCaption ? offCaption.TweenFade(on ? 0 : 1, d).SetId(nameToggle) : default);
    }
}
