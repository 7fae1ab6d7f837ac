using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;
using Brasshold.UI;

namespace Brasshold.Catalogue;

/// <summary>
/// The gun carousel by hand: Left/A and Right/D step it, Enter plays the gun in the middle (or,
/// on a locked one, asks to open it), and a horizontal drag over the carousel steps it by one gun
/// per <see cref="stepPixels"/> moved, with the carousel's own animation. Being the carousel's drag
/// handler, a drag that starts on a board or a gun is never a click on it. Keys act only while the
/// start panel is up and nothing lies over it; once keys are used a ring shows which control Enter
/// presses, until the pointer is used again.
/// </summary>
public sealed class CarouselInput : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public StartScreen screen = null!;

    /// <summary>The start panel's group: keys wait while it fades or is hidden.</summary>
    public CanvasGroup panel = null!;

    /// <summary>The ring shown around the control Enter presses while keys are in use.</summary>
    public RectTransform focusRing = null!;

    /// <summary>The play button's name-bound part, which Enter presses.</summary>
    public ZButton play = null!;

    /// <summary>Canvas units of horizontal movement per gun stepped; at least one gun once a drag is taken.</summary>
    public float stepPixels = 240;

    /// <summary>Less than this much sideways (pixels), or more upright than sideways, and a drag steps nothing.</summary>
    public float minDragPixels = 40;

    bool _keys;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) _keys = false;
        if (KeysMayAct())
        {
            var step = 0;
            if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A)) step = -1;
            else if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D)) step = 1;
            if (step != 0)
            {
                _keys = true;
                Step(step);
            }
            else if (Input.GetKeyDown(Key.Enter))
            {
                _keys = true;
                PressMiddle();
            }
        }
    }

    // After the tweens, so the ring sits where its control is drawn this frame.
    protected override void LateUpdate() => ShowFocus();

    /// <summary>The gun nearest the middle of the strip as it stands (mid-slide too).</summary>
    public static int Middle(StartScreen screen)
    {
        if (screen.countWeapon <= 0 || screen.widthWeapon <= 0 || screen.contentTrans == null) return screen.chooseWeapon.Value;
        var at = MathF.Round(-screen.contentTrans.anchoredPosition.X / screen.widthWeapon);
        return (int)Math.Clamp(at, 0, screen.countWeapon - 1);
    }

    /// <summary>Whether play, when active, is to be seen with <paramref name="middle"/> in the middle.</summary>
    public static bool PlayInSight(StartScreen screen, int middle) =>
        middle == screen.chooseWeapon.Value || Board(screen, middle) == null;

    static AdsLockTablo? Board(StartScreen screen, int gun) =>
        (uint)gun < (uint)screen.weaponTransList.Count ? screen.weaponTransList[gun].sceneObject.GetComponentInChildren<AdsLockTablo>() : null;

    bool KeysMayAct()
    {
        if (screen == null || panel == null || !panel.sceneObject.activeInHierarchy) return false;
        CanvasGroup.GetEffective(panel.transform, out var alpha, out var interactable, out _);
        // The exit dialog is the screen's own and takes no layer of its own.
        return interactable && alpha > 0.99f && Time.timeScale > 0 && InputLayers.IsClear(InputLayers.Layer.Screen)
               && !screen.isShowRightPanel.Value && !Shown(screen.exitObj) && !Shown(screen.settingObj);
    }

    static bool Shown(SceneObject? o) => o is { IsAlive: true } && o.activeInHierarchy;

    void Step(int by)
    {
        if (by < 0) screen.BtnLeft();
        else screen.BtnRight();
    }

    // Play when it shows; on a locked gun its board's button, as a click would.
    void PressMiddle()
    {
        if (play is { IsAlive: true } && play.sceneObject.activeInHierarchy)
        {
            play.Press();
            return;
        }
        if (FocusTarget() is not { } board) return;
        // What a click on the board's face reaches: its name-bound part and its platform button.
        board.sceneObject.GetComponent<ZButton>()?.Press();
        if (board.sceneObject.GetComponent<Button>() is { } button && button.IsInteractable()) button.Press();
    }

    void ShowFocus()
    {
        if (focusRing == null) return;
        var target = _keys && KeysMayAct() ? RingTarget() : null;
        var show = target != null;
        if (focusRing.sceneObject.activeSelf != show) focusRing.sceneObject.SetActive(show);
        if (!show) return;
        // The ring follows its control in screen space; the two need not share a parent.
        var r = RectTransformUtility.GetScreenRect(target!);
        var k = focusRing.parent is { } p ? p.lossyScale.X : 1;
        if (k <= 0) return;
        var parentRect = RectTransformUtility.GetScreenRect((RectTransform)focusRing.parent!);
        focusRing.anchorMin = focusRing.anchorMax = new Vector2(0.5f, 0.5f);
        focusRing.anchoredPosition = (r.center - parentRect.center) / k;
        focusRing.sizeDelta = r.Size / k + new Vector2(24, 24);
    }

    // What Enter presses: play, or else the chosen gun's board.
    RectTransform? FocusTarget()
    {
        if (play is { IsAlive: true } && play.sceneObject.activeInHierarchy) return (RectTransform)play.transform;
        return Board(screen, screen.chooseWeapon.Value) is { } board ? (RectTransform)board.transform : null;
    }

    // What the ring goes round: mid-slide, what the gun nearest the middle offers.
    RectTransform? RingTarget()
    {
        var middle = Middle(screen);
        if (middle == screen.chooseWeapon.Value) return FocusTarget();
        if (Board(screen, middle) is { } board) return (RectTransform)board.transform;
        return play is { IsAlive: true } && play.sceneObject.activeInHierarchy ? (RectTransform)play.transform : null;
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData)
    {
        var dx = eventData.position.X - eventData.pressPosition.X;
        var dy = eventData.position.Y - eventData.pressPosition.Y;
        if (MathF.Abs(dx) < minDragPixels || MathF.Abs(dx) < MathF.Abs(dy)) return;
        if (!panel.interactable) return;
        _keys = false;
        // Dragging left brings the next gun in, as a swipe does.
        var step = MathF.Max(1, stepPixels * transform.lossyScale.X);
        var guns = Math.Max(1, (int)MathF.Round(MathF.Abs(dx) / step));
        var target = Math.Clamp(screen.chooseWeapon.Value + (dx < 0 ? guns : -guns), 0, screen.countWeapon - 1);
        screen.chooseWeapon.Value = target;
    }
}
