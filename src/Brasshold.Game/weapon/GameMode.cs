using System.Globalization;
using System.Numerics;
using Brasshold.Audio;
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using Brasshold.UI;
using R3;

namespace Brasshold.Weapons;

/// <summary>
/// The shooting screen: each time its panel is enabled it puts a fresh copy of the chosen gun on
/// screen, resets the zoom and wires the counter, the zoom controls, the side panel and the back
/// button; everything it wires ends when the panel is disabled. The gun of the last visit stays
/// under <see cref="weaponTrans"/> until the next visit replaces it. On the desktop Space fires,
/// R reloads and the mouse wheel zooms.
/// </summary>
public class GameMode : Component
{
    public const float OpeningZoom = 4.5f;

    public ObservableValue<float> timeScale = new(1f);
    public List<Weapon> weaponTemplates = new();
    public Transform weaponTrans = null!;
    public Weapon? weapon;
    public Camera mainCamera = null!;
    public Slider zoomSlider = null!;
    public ObservableValue<float> zoom = new(OpeningZoom);
    public float zoomStep = 0.5f;

    /// <summary>x: the smallest and y: the largest zoom the buttons allow.</summary>
    public Vector2 zoomRange;
    public float timeAnimationUI = 0.3f;
    public Text ammoText = null!;
    public RectTransform rightPanel = null!;
    public List<Image> linesBtnPanelImage = new();
    public ObservableValue<bool> isShowRightPanel = new(false);

    TweenSlot _zoom, _panel, _bar0, _bar1;

    // Counter texts by cartridge count, made once per gun so firing allocates nothing.
    string?[] _ammoTexts = [];

    protected override void OnEnable()
    {
        Setting.Inst!.Init();
        SetStart();
        Rx();
    }

    public void SetStart()
    {
        StartScreen.Inst!.Show3D();
        ZLab.DestroyAllChild(weaponTrans, null);
        var chosen = Setting.Inst!.choose;
        if ((uint)chosen >= (uint)weaponTemplates.Count)
        {
            GameEngine.Require().Log.Warning($"Chosen gun {chosen} has no template (there are {weaponTemplates.Count}); the first is shown.");
            chosen = 0;
        }
        var template = weaponTemplates[chosen];
        var t = template.transform;
        var gun = ZLab.SpawnObj(template.sceneObject, weaponTrans, t.localPosition, t.localScale, isLocal: true);
        gun.SetActive(true);
        weapon = gun.GetComponent<Weapon>();
        _ammoTexts = weapon != null ? new string?[Math.Max(0, weapon.ammo) + 1] : [];
        zoom.Value = OpeningZoom;
    }

    public void Rx()
    {
        timeScale.TakeUntilDisable(this).Subscribe(static v => Time.timeScale = v);
        ZButton.onClick.Where(static b => b.nameObject == "back_play")
            .TakeUntilDisable(this)
            .Subscribe(static _ => StartScreen.Inst!.Back());
        isShowRightPanel.TakeUntilDisable(this).Subscribe(this, static (show, g) => g.ShowHidePanel(show));
        weapon?.ammoCurrent.TakeUntilDisable(this).Subscribe(this, static (n, g) => g.ShowAmmo(n));
        zoom.TakeUntilDisable(this).Subscribe(this, static (z, g) => g.ApplyZoom(z));
    }

    void ShowAmmo(int n)
    {
        if (!Alive(ammoText) || weapon == null) return;
        if ((uint)n < (uint)_ammoTexts.Length)
            ammoText.text = _ammoTexts[n] ??= AmmoText(n, weapon.ammo);
        else
            ammoText.text = AmmoText(n, weapon.ammo);
    }

    static string AmmoText(int n, int capacity) =>
        n.ToString(CultureInfo.InvariantCulture) + " <size=50>/" + capacity.ToString(CultureInfo.InvariantCulture) + "</size>";

    void ApplyZoom(float z)
    {
        _zoom.Start(Alive(mainCamera) ? mainCamera.TweenOrthoSize(z, timeAnimationUI) : default);
        if (Alive(zoomSlider)) zoomSlider.value = z;
    }

    public void BtnShot() => weapon?.ShotUI();

    public void BtnReload() => weapon?.Reload();

    /// <summary>Mirrors the gun left to right.</summary>
    public void BtnRotation()
    {
        var s = weaponTrans.localScale;
        weaponTrans.localScale = s with { X = -s.X };
    }

    /// <summary>A smaller orthographic size shows the gun larger.</summary>
    public void BtnZoomUp()
    {
        ZSound.Click();
        zoom.Value = Math.Clamp(zoom.Value - zoomStep, zoomRange.X, zoomRange.Y);
    }

    public void BtnZoomDown()
    {
        ZSound.ClickBack();
        zoom.Value = Math.Clamp(zoom.Value + zoomStep, zoomRange.X, zoomRange.Y);
    }

    /// <summary>Bound to the slider's value changes; the slider's own limits apply.</summary>
    public void SliderZoom() => zoom.Value = zoomSlider.value;

    public void BtnShowHidePanel()
    {
        isShowRightPanel.Value = !isShowRightPanel.Value;
        if (isShowRightPanel.Value) ZSound.Click();
        else ZSound.ClickBack();
    }

    public void ShowHidePanel(bool isShow)
    {
        _panel.Start(Alive(rightPanel) ? rightPanel.TweenAnchorPosX(isShow ? 0 : rightPanel.rect.width, timeAnimationUI) : default);
        if (linesBtnPanelImage.Count < 2)
        {
            _bar0.Kill();
            _bar1.Kill();
            return;
        }
        _bar0.Start(linesBtnPanelImage[0].transform.TweenLocalRotate(StartScreen.RotationZ(isShow ? 45 : -45), timeAnimationUI));
        _bar1.Start(linesBtnPanelImage[1].transform.TweenLocalRotate(StartScreen.RotationZ(isShow ? -45 : 45), timeAnimationUI));
    }

    protected override void Update()
    {
        // The desktop's keys and wheel; they wait while the panel fades or the game is paused.
        if (weapon == null || Time.timeScale <= 0) return;
        CanvasGroup.GetEffective(transform, out _, out var interactable, out _);
        if (!interactable) return;
        // A dialog, panel or advert over the screen has the keyboard.
        if (!InputLayers.IsClear(InputLayers.Layer.Screen)) return;
        if (Input.GetKeyDown(Key.Space)) BtnShot();
        if (Input.GetKeyDown(Key.R)) BtnReload();
        var wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0) zoom.Value = Math.Clamp(zoom.Value - wheel * zoomStep, zoomRange.X, zoomRange.Y);
    }
}
