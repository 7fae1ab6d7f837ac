using System.Numerics;
using Brasshold.Audio;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using R3;

namespace Brasshold.UI;

/// <summary>
/// Moves a panel between a shown and a hidden anchored position, at once (kind 0) or sliding
/// (kind 1), and keeps the panel's object active only while it is shown or on its way. The public
/// operations are bound to scene buttons and events; buttons pass −1 for the pad's own kinds.
/// A sliding show while shown hides instead, so one show button toggles the pad.
/// </summary>
public class ZPad : Component
{
    public RectTransform? padRect;
    public int showType;
    public int hideType;
    public bool isShowOnEnable;
    public float timeAnima = 0.3f;
    public Vector3 showV3;
    public Vector3 hideV3;
    public ObservableValue<bool> isOpen = new(false);
    public ObservableValue<bool> isShow = new(false);
    // Handles, not authored data: a copy of the pad must never stop this pad's slides.
    // Showing and hiding each restart themselves; one does not stop the other.
    TweenSlot _show, _hide;

    public Tween showTween => _show.tween;
    public Tween hideTween => _hide.tween;

    public void OnEnableInScene()
    {
        LinkActive();
        if (isShowOnEnable) Show(0);
        else Hide(0);
    }

    public void BtnShow(int type)
    {
        // Each call adds one more link for this enable period; they all do the same.
        LinkActive();
        ZSound.Play("popupOpen", false, true, true);
        if (type == -1) type = showType;
        Show(type);
    }

    public void BtnHide(int type)
    {
        ZSound.Play("popupClose", false, true, true);
        if (type == -1) type = hideType;
        Hide(type);
    }

    void LinkActive()
    {
        isShow.TakeUntilDisable(this).Subscribe(this, static (on, pad) =>
        {
            if (pad.padRect != null && pad.padRect.IsAlive) pad.padRect.sceneObject.SetActive(on);
        });
    }

    void Show(int type)
    {
        switch (type)
        {
            case 1:
                if (isOpen.Value)
                {
                    Hide(1);
                    return;
                }
                isShow.Value = true;
                if (Pad() is not { } rect)
                {
                    _show.Kill();
                    return;
                }
                _show.Start(rect.TweenAnchorPos(new Vector2(showV3.X, showV3.Y), timeAnima)
                    .OnComplete(static s => ((ZPad)s!).isOpen.Value = true, this));
                break;
            case 0:
                isOpen.Value = true;
                isShow.Value = true;
                if (Pad() is { } r) r.anchoredPosition = new Vector2(showV3.X, showV3.Y);
                break;
        }
    }

    void Hide(int type)
    {
        switch (type)
        {
            case 1:
                if (Pad() is not { } rect)
                {
                    _hide.Kill();
                    return;
                }
                _hide.Start(rect.TweenAnchorPos(new Vector2(hideV3.X, hideV3.Y), timeAnima)
                    .OnComplete(static s =>
                    {
                        var pad = (ZPad)s!;
                        pad.isOpen.Value = false;
                        pad.isShow.Value = false;
                    }, this));
                break;
            case 0:
                if (Pad() is { } r) r.anchoredPosition = new Vector2(hideV3.X, hideV3.Y);
                isOpen.Value = false;
                isShow.Value = false;
                break;
        }
    }

    RectTransform? Pad()
    {
        if (padRect != null && padRect.IsAlive) return padRect;
        GameEngine.Require().Log.Error($"ZPad '{name}' has no pad to move.");
        return null;
    }
}
