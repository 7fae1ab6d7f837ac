using System.Numerics;
using Ads;
using Brasshold.Audio;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Input;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using Brasshold.Platform;
using Brasshold.UI;
using R3;

namespace Brasshold.Catalogue;

/// <summary>
/// The app's hub on the main canvas: starts the app, cross-fades between the start panel (index 0)
/// and the shooting panel (index 1), runs the gun carousel and the background picker, opens the
/// side, settings and info panels and the exit dialog, and answers the back key. Buttons are
/// recognised by name on <see cref="ZButton.onClick"/>.
/// </summary>
public class StartScreen : Component
{
    /// <summary>One entry of the background picker.</summary>
    public sealed class LockBG
    {
        public Sprite sprite = null!;

        /// <summary>The background starts locked (until "lock_bg_" + index holds 1).</summary>
        public bool isLock;
    }

    public const string CheatObjectName = "cheatBtn";
    public const float HiddenY = -9f;
    public const float CheatSeconds = 5f;
    const float FadeSeconds = 0.3f;
    const float Hide3DSeconds = 0.3f;
    const float Show3DSeconds = 0.5f;
    const string ChooseKey = "choose";
    const string BackgroundKey = "background";
    const string MarketSearch = "market://search?q=pub:";
    static readonly Color LockedTint = new(0.5f, 0.5f, 0.5f, 1);

    static StartScreen? inst;

    static StartScreen() => GameEngine.RegisterStaticReset(static () => inst = null);

    public List<CanvasGroup> screenCanvasGroup = new();
    public RectTransform mainCanvasRect = null!;
    public SceneObject settingObj = null!;
    public SceneObject infoTemplate = null!;
    public bool isFakeLoading;
    public Transform trans3D = null!;
    public Image backgroungImage = null!;
    public RectTransform rightPanel = null!;
    public List<Image> linesBtnPanelImage = new();
    public ObservableValue<bool> isShowRightPanel = new(false);
    public float timeAnimationUI = 0.3f;
    public List<Sprite> bacgroundSprites = new();
    public List<LockBG> bacgroundUISprites = new();
    public Transform bgUIPath = null!;
    public SceneObject bacgroundUITemplate = null!;
    public Button leftWeaponBtn = null!;
    public Button rightWeaponBtn = null!;
    public ObservableValue<int> chooseWeapon = new(0);
    public float widthWeapon = 1000;
    public float timeAnimationWeapon = 0.3f;
    public int countWeapon = 6;
    public List<Transform> weaponTransList = new();
    public Button playBtn = null!;
    public RectTransform contentTrans = null!;
    public SceneObject exitObj = null!;

    // A new tween of the same property would otherwise fight the one still running.
    TweenSlot _content, _move3D, _panel, _bar0, _bar1, _showFade, _hideFade;
    Sprite? _nextBackground;
    TweenSlot[] _scales = [];

    /// <summary>The first loaded start screen, inactive ones included; searched again once destroyed.</summary>
    public static StartScreen? Inst
    {
        get
        {
            if (inst is { IsAlive: true }) return inst;
            inst = FindInLoadedScenes<StartScreen>();
            return inst;
        }
    }

    CanvasGroup startPanel => screenCanvasGroup[0];
    CanvasGroup shootingPanel => screenCanvasGroup[1];

    protected override void Awake()
    {
        Setting.Inst!.Init();
        InputLayers.Register(this, InputLayers.Layer.Screen);
        Subscribe();
        Time.timeScale = 1;
        Hide3D();
        if (!isFakeLoading) LoadScreen.Inst!.Load(null, Stats.Inst!.stats.isTestMode ? 0.5f : 3f);
        var engine = GameEngine.Require();
        engine.App.targetFrameRate = 60;
        CheckDependencies(engine);
    }

    // Only logged: nothing else waits for the answer. The answer may come on any thread; it is
    // read on the main thread's next frame.
    static void CheckDependencies(GameEngine engine)
    {
        Task<DependencyStatus> check;
        try { check = AppServices.current.ads.appSdk.CheckAndFixDependenciesAsync(); }
        catch (Exception e)
        {
            engine.Log.Error($"App SDK dependency check could not start: {e.Message}");
            return;
        }
        check.ContinueWith(t => engine.Post(() =>
        {
            if (t.IsFaulted) engine.Log.Error($"App SDK dependency check failed: {t.Exception?.GetBaseException().Message}");
            else if (t.IsCanceled) engine.Log.Error("App SDK dependency check was cancelled.");
            else if (t.Result != DependencyStatus.Available) engine.Log.Error($"Could not resolve all app SDK dependencies: {t.Result}");
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    void Subscribe()
    {
        if (FindActiveObject(CheatObjectName)?.GetComponent<Image>() is { } cheat) WireCheat(cheat);

        isShowRightPanel.TakeUntilDisable(this).Subscribe(this, static (show, s) => s.ShowHidePanel(show));
        chooseWeapon.Subscribe(this, static (c, s) =>
        {
            PreferenceStore.SetInt(ChooseKey, c);
            s.CheckWeapon(false);
        }).AddTo(this);
        ZButton.onClick.Subscribe(this, static (b, s) => s.OnButton(b.nameObject)).AddTo(this);
        ZPreferences.sleepEnabled.Subscribe(static on => GameEngine.Require().App.screenSleepAllowed = on).AddTo(this);
    }

    // Only the first press can turn it on: any release ends both subscriptions for good.
    void WireCheat(Image cheat)
    {
        var group = new CompositeDisposable();
        cheat.OnPointerDownAsObservable()
            .Delay(TimeSpan.FromSeconds(CheatSeconds))
            .Subscribe(static _ =>
            {
                Setting.Inst!.isGodMode = true;
                ZSound.Click();
            })
            .AddTo(group);
        cheat.OnPointerUpAsObservable().Subscribe(group, static (_, g) => g.Dispose()).AddTo(group);
        group.AddTo(this);
    }

    static SceneObject? FindActiveObject(string objectName)
    {
        var scenes = GameEngine.Require().Scenes.loadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].roots;
            for (var r = 0; r < roots.Count; r++)
                if (FindActive(roots[r], objectName) is { } found) return found;
        }
        return null;
    }

    static SceneObject? FindActive(SceneObject o, string objectName)
    {
        if (!o.activeSelf) return null;
        if (string.Equals(o.name, objectName, StringComparison.Ordinal)) return o;
        var t = o.transform;
        for (var i = 0; i < t.childCount; i++)
            if (FindActive(t.GetChild(i).sceneObject, objectName) is { } found) return found;
        return null;
    }

    void OnButton(string buttonName)
    {
        switch (buttonName)
        {
            case "play":
                Setting.Inst!.choose = chooseWeapon.Value;
                PreferenceStore.SetInt(ChooseKey, chooseWeapon.Value);
                ChangeScreen(shootingPanel, startPanel);
                break;
            case "more":
                // A desktop has no store app for market: addresses; the publisher's page is a web page.
                var publisher = Setting.Inst!.ab.urlPublisher;
                if (IsWebLink(publisher)) OpenUrl(publisher);
                // The publisher's name has spaces; the query must carry it escaped.
                else OpenUrl(MarketSearch + Uri.EscapeDataString(Account(AccountBase.PublisherIndex)));
                break;
            case "policy":
                OpenUrl(Account(AccountBase.PrivacyPolicyIndex));
                break;
            case "back_play":
                ChangeScreen(startPanel, shootingPanel);
                break;
            case "settings":
                AdmobController.SceneLoading();
                settingObj.SetActive(true);
                break;
            case "settings_close":
                settingObj.SetActive(false);
                break;
            case "info":
                var info = ZLab.SpawnObj(infoTemplate, mainCanvasRect);
                info.name = "Info";
                info.SetActive(true);
                break;
            case "info_close":
                if (ZLab.FindChildObj(mainCanvasRect, "Info") is { } shown) Destroy(shown);
                break;
        }
    }

    static string Account(int index) => Setting.Inst!.ab.GetAccounts().value[index];

    static void OpenUrl(string url) => GameEngine.Require().App.OpenURL(url);

    internal static bool IsWebLink(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    protected override void Start()
    {
        ZLab.DestroyAllChild(bgUIPath, null);
        for (var i = 0; i < bacgroundUISprites.Count; i++) AddBackgroundTile(i);

        var chosen = Setting.Inst!.choose;
        if ((uint)chosen >= (uint)Math.Min(countWeapon, weaponTransList.Count))
        {
            // An older catalogue or a hand-edited file: start on the first gun.
            GameEngine.Require().Log.Warning($"Stored gun {chosen} is not in the carousel of {countWeapon}; the first is shown.");
            chosen = 0;
            Setting.Inst.choose = 0;
            PreferenceStore.SetInt(ChooseKey, 0);
        }
        chooseWeapon.Value = chosen;
        CheckWeapon(true);
        // Pictures are made when first drawn; an arrow that appears on the first move would miss a few frames.
        var world = GameEngine.Require().World;
        foreach (var arrow in new[] { leftWeaponBtn, rightWeaponBtn })
            foreach (var image in arrow.GetComponentsInChildren<Image>(includeInactive: true))
                if (image.sprite != null) world.Prewarm(image.sprite);
        var stored = PreferenceStore.GetInt(BackgroundKey, 0);
        ShowBackground((uint)stored < (uint)bacgroundSprites.Count ? stored : 0);
    }

    void AddBackgroundTile(int i)
    {
        var entry = bacgroundUISprites[i];
        var tile = ZLab.SpawnObj(bacgroundUITemplate, bgUIPath).GetComponent<BackgroundUISet>()!;
        var open = PreferenceStore.GetInt(BackgroundUISet.LockPrefix + CatalogueAssets.BackgroundLockKey(i), 0) == 1 || !entry.isLock;
        tile.nameLock = CatalogueAssets.BackgroundLockKey(i);
        if (!open) tile.SetStart();
        else if (Alive(tile.btnLock)) Destroy(tile.btnLock!.sceneObject);
        tile.image.sprite = entry.sprite;
        tile.image.color = open ? Color.white : LockedTint;
        tile.btn.AddListener(() =>
        {
            // Whatever reaches the tile's own button, a locked background stays unchosen.
            if (!Alive(tile.btnLock)) BtnBackground(i);
        });
    }

    public void CheckWeapon(bool isNoAnimation)
    {
        var d = isNoAnimation ? 0 : timeAnimationWeapon;
        var c = chooseWeapon.Value;
        _content.Start(contentTrans.TweenAnchorPosX(-(widthWeapon * c), d));
        if (_scales.Length != weaponTransList.Count) _scales = new TweenSlot[weaponTransList.Count];
        for (var i = 0; i < weaponTransList.Count; i++)
            _scales[i].Start(weaponTransList[i].TweenScale(i == c ? 1f : 0.2f, d));
        leftWeaponBtn.sceneObject.SetActive(c > 0);
        rightWeaponBtn.sceneObject.SetActive(c < countWeapon - 1);
        var locked = (uint)c < (uint)weaponTransList.Count
                     && weaponTransList[c].sceneObject.GetComponentInChildren<AdsLockTablo>() != null;
        playBtn.sceneObject.SetActive(!locked);
    }

    public void BtnLeft() => chooseWeapon.Value = Math.Clamp(chooseWeapon.Value - 1, 0, countWeapon - 1);

    public void BtnRight() => chooseWeapon.Value = Math.Clamp(chooseWeapon.Value + 1, 0, countWeapon - 1);

    public void BtnBackground(int num)
    {
        ZSound.Click();
        ShowBackground(num);
        PreferenceStore.SetInt(BackgroundKey, num);
    }

    // A background's full picture is made when it is chosen and given back when another takes its
    // place (the tiles show small copies), so one is resident, not all. Until the new one is in, the
    // old one stays up rather than a frame or two of nothing.
    void ShowBackground(int num)
    {
        var next = bacgroundSprites[num];
        next.Request();
        // One chosen before it was in and passed over since is not waited for.
        if (_nextBackground != null && _nextBackground != next) _nextBackground.Unload();
        _nextBackground = next;
        if (next.isLoaded || backgroungImage.sprite is not { isLoaded: true }) PutUpBackground();
    }

    void PutUpBackground()
    {
        var next = _nextBackground!;
        _nextBackground = null;
        var old = backgroungImage.sprite;
        backgroungImage.sprite = next;
        if (old != null && old != next) old.Unload();
    }

    /// <summary>Cross-fades from <paramref name="hide"/> to <paramref name="show"/>; both ignore input for the fade.</summary>
    public void ChangeScreen(CanvasGroup show, CanvasGroup hide)
    {
        AdmobController.SceneLoading();
        show.interactable = false;
        hide.interactable = false;
        show.alpha = 0;
        show.sceneObject.SetActive(true);
        _showFade.Start(show.TweenFade(1, FadeSeconds));
        _hideFade.Start(hide.TweenFade(0, FadeSeconds));

        var animator = show == startPanel ? "start" : show == shootingPanel ? "choose" : null;
        if (animator != null) ZUIAnimator.SetDefault(animator);
        // Not tied to this component's lifetime list: the screen lives for the whole run and would
        // keep one ended timer per change. The timer ends itself; a screen gone by then is left alone.
        Rx.Timer(FadeSeconds).Subscribe((self: this, show, hide, animator), static (_, s) =>
        {
            if (!s.self.IsAlive) return;
            s.hide.sceneObject.SetActive(false);
            s.show.interactable = true;
            s.hide.interactable = true;
            if (s.animator != null) ZUIAnimator.SetState(s.animator, 1);
        });
    }

    public void Back()
    {
        ChangeScreen(startPanel, shootingPanel);
        // The shot's smoke and flying cases keep their place in the world: they go now, with the gun.
        shootingPanel.GetComponent<Weapons.GameMode>()?.weapon?.ClearShotLook();
        Hide3D();
    }

    public void Show3D() => Move3D(0, Show3DSeconds, Ease.OutBack);

    public void Hide3D() => Move3D(HiddenY, Hide3DSeconds, Ease.OutQuad);

    void Move3D(float y, float seconds, Ease ease)
    {
        _move3D.Start(trans3D.TweenMoveY(y, seconds).SetEase(ease));
    }

    public void BtnExit() => GameEngine.Require().App.Quit();

    public void ShowHidePanel(bool isShow)
    {
        // The tiles' pictures exist while the panel shows: asked for as it opens, given back once it is shut.
        var slide = rightPanel.TweenAnchorPosX(isShow ? 0 : rightPanel.rect.width, timeAnimationUI);
        if (isShow) SetThumbnails(true);
        else slide.OnComplete(static s => ((StartScreen)s!).SetThumbnails(false), this);
        _panel.Start(slide);
        if (linesBtnPanelImage.Count < 2)
        {
            _bar0.Kill();
            _bar1.Kill();
            return;
        }
        _bar0.Start(linesBtnPanelImage[0].transform.TweenLocalRotate(RotationZ(isShow ? 45 : -45), timeAnimationUI));
        _bar1.Start(linesBtnPanelImage[1].transform.TweenLocalRotate(RotationZ(isShow ? -45 : 45), timeAnimationUI));
    }

    void SetThumbnails(bool shown)
    {
        foreach (var entry in bacgroundUISprites)
        {
            if (shown) entry.sprite.Request();
            else entry.sprite.Unload();
        }
    }

    internal static Quaternion RotationZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    public void BtnShowHidePanel()
    {
        isShowRightPanel.Value = !isShowRightPanel.Value;
        if (isShowRightPanel.Value) ZSound.Click();
        else ZSound.ClickBack();
    }

    /// <summary>Coins for a rewarded video.</summary>
    public void btnShowAds()
    {
        ZSound.Click();
        var coins = Setting.Inst!.db.coinForAds;
        ZAdsPopup.Init(0, coins, 0, 0);
        ZAdsPopup.eventOk.Take(1)
            .Subscribe(coins, static (_, n) => Setting.Inst!.coin.Value += n)
            .AddTo(ZAdsPopup.disPopup);
    }

    protected override void Update()
    {
        if (_nextBackground is { isLoaded: true }) PutUpBackground();
        // Only when nothing is up over the screen: a dialog, panel or advert takes the key itself.
        if (!InputLayers.BackDown(this)) return;
        if (!startPanel.sceneObject.activeSelf && shootingPanel.sceneObject.activeSelf && shootingPanel.interactable)
        {
            ZSound.ClickBack();
            Back();
        }
        else if (settingObj.activeInHierarchy)
        {
            ZSound.ClickBack();
            settingObj.SetActive(false);
        }
        else if (exitObj.activeInHierarchy)
        {
            ZSound.ClickBack();
            exitObj.SetActive(false);
        }
        else
        {
            ZSound.Click();
            exitObj.SetActive(true);
        }
    }
}
