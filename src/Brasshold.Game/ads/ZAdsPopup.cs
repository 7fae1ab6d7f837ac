using System.Globalization;
using Brasshold;
using Brasshold.Audio;
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using Brasshold.Platform;
using Brasshold.UI;
using R3;

namespace Ads;

/// <summary>
/// The modal question in front of every reward and purchase. It pauses the game while open, shows
/// a rewarded video when the user agrees (through the ads controller, else through the second
/// video network) and reports an earned reward or a confirmed purchase as <c>true</c> on
/// <see cref="eventOk"/>; it grants nothing itself.
/// <para>Callers: <c>ZAdsPopup.Init(mode, reward, cost, coin)</c>, then
/// <c>ZAdsPopup.eventOk.Take(1).Subscribe(...).AddTo(ZAdsPopup.disPopup)</c>. Each opening ends
/// everything in <see cref="disPopup"/>, so a declined question never hears a later confirmation.</para>
/// </summary>
public class ZAdsPopup : Component
{
    public const string NoPopupError = "Не могу найти popup с рекламой";
    public const string VideoFailedKey = "vidad_failed";
    public const string TestModeToast = "Награда за рекламу.\nВ тестовом режиме";

    public Text messageText = null!;

    static Subject<bool> s_eventOk = new();

    /// <summary><c>true</c> each time a reward was earned or a purchase confirmed.</summary>
    public static Observable<bool> eventOk => s_eventOk;

    public int typePopup;

    /// <summary>Results of videos shown through the ads controller, delivered on the main thread.</summary>
    public Subject<ShowResult> getResult { get; } = new();

    /// <summary>Results of videos shown through the second network, delivered on the main thread.</summary>
    public Subject<VideoShowResult> getResultVidad { get; } = new();

    /// <summary>Every subscription of the current opening, the popup's and its caller's.</summary>
    public static CompositeDisposable disPopup { get; private set; } = new();

    public float tempTimeScale;

    /// <summary>Bound to <see cref="BtnYes"/> and <see cref="BtnNo"/> when the popup is first shown.</summary>
    public Button? yesButton;
    public Button? noButton;

    /// <summary>The second network's placement; a setting (data/ads.json).</summary>
    public string vidadPlacement = AdsSettings.DefaultPlacement;

    bool _open;
    bool _waitingForVideo;
    GameEngine? _engine;
    Action<ShowResult>? _pushResult;
    Action<VideoShowResult>? _pushVidad;

    static ZAdsPopup() => GameEngine.RegisterStaticReset(static () =>
    {
        disPopup.Clear();
        disPopup = new CompositeDisposable();
        s_eventOk = new Subject<bool>();
    });

    /// <summary>Opens the popup of the loaded scenes in mode <paramref name="num"/> (0 to 3).</summary>
    public static void Init(int num, int reward, int cost, int coin)
    {
        var popup = FindInLoadedScenes<ZAdsPopup>();
        if (popup == null)
        {
            GameEngine.Require().Log.Error(NoPopupError);
            return;
        }
        popup.init(num, reward, cost, coin);
    }

    public void init(int num, int reward, int cost, int coin)
    {
        // Asked again while open, the time scale to come back to is still the one from before the first opening.
        if (!_open) tempTimeScale = Time.timeScale;
        Time.timeScale = 0;
        disPopup.Clear();
        _open = true;
        _waitingForVideo = false;
        sceneObject.SetActive(true);
        if (!sceneObject.activeInHierarchy)
        {
            GameEngine.Require().Log.Error($"ZAdsPopup '{name}' sits under an inactive parent and cannot be shown; the game goes on.");
            _open = false;
            Time.timeScale = tempTimeScale;
            return;
        }
        typePopup = num;
        s_eventOk.Subscribe(this, static (_, p) => p.Close()).AddTo(disPopup);

        var text = Question(num, reward, cost, coin, IsRussian(GameEngine.Require().App.systemLanguage));
        if (text == null) return;
        if (Alive(messageText)) messageText.text = text;
        else GameEngine.Require().Log.Error($"ZAdsPopup '{name}' has no message text; the question \"{text}\" is not shown.");
    }

    public void BtnYes()
    {
        ZSound.Click();
        if (typePopup == 2)
        {
            s_eventOk.OnNext(true);
            return;
        }
        _engine = GameEngine.Require();
        var testMode = Stats.Inst?.stats?.isTestMode == true;

        if (AdmobController.isRewardLoaded && !testMode)
        {
            getResult.Take(1).Where(static r => r == ShowResult.Finished)
                .Subscribe(static _ => s_eventOk.OnNext(true)).AddTo(disPopup);
            getResult.Take(1).Where(static r => r == ShowResult.Skipped)
                .Subscribe(this, static (_, p) => p.Close()).AddTo(disPopup);
            _waitingForVideo = true;
            AdmobController.ShowReward(_pushResult ??= PushResult);
            return;
        }

        var video = AppServices.current.ads.videoAds;
        if (!testMode && video.IsReady(vidadPlacement))
        {
            getResultVidad.Take(1).Where(static r => r == VideoShowResult.Finished)
                .Subscribe(static _ => s_eventOk.OnNext(true)).AddTo(disPopup);
            _waitingForVideo = true;
            video.Show(vidadPlacement, _pushVidad ??= PushVidad);
            return;
        }

        Close();
        if (!testMode)
        {
            ZToast.Show(LanguageController.GetString(VideoFailedKey));
            return;
        }
        ZToast.Show(TestModeToast);
        s_eventOk.OnNext(true);
    }

    public void BtnNo()
    {
        ZSound.ClickBack();
        Close();
    }

    protected override void Awake()
    {
        InputLayers.Register(this, InputLayers.Layer.Dialog, static c => ((ZAdsPopup)c)._open);
        if (yesButton is { IsAlive: true } yes) yes.onClick.Subscribe(this, static (_, p) => p.BtnYes()).AddTo(this);
        if (noButton is { IsAlive: true } no) no.onClick.Subscribe(this, static (_, p) => p.BtnNo()).AddTo(this);
    }

    protected override void Update()
    {
        // While a video plays the back key is the video's: the popup keeps it from the screen
        // underneath but does not close.
        if (InputLayers.BackDown(this) && !_waitingForVideo) Close();
    }

    protected override void OnDisable()
    {
        if (!_open) return;
        _open = false;
        _waitingForVideo = false;
        Time.timeScale = tempTimeScale;
    }

    void Close()
    {
        if (IsAlive) sceneObject.SetActive(false);
    }

    // Networks report from whatever thread they like; the reactions (closing, granting) belong to the main thread.
    void PushResult(ShowResult result) => OnMainThread(static (p, r) =>
    {
        p._waitingForVideo = false;
        p.getResult.OnNext(r);
    }, result);

    void PushVidad(VideoShowResult result) => OnMainThread(static (p, r) =>
    {
        p._waitingForVideo = false;
        p.getResultVidad.OnNext(r);
    }, result);

    void OnMainThread<T>(Action<ZAdsPopup, T> deliver, T value)
    {
        var engine = _engine ?? GameEngine.Current;
        if (engine == null) return;
        if (engine.isMainThread)
        {
            if (IsAlive) deliver(this, value);
            return;
        }
        engine.Post(() =>
        {
            if (IsAlive) deliver(this, value);
        });
    }

    /// <summary>The question for a mode, or null for a mode that leaves the text as it is.</summary>
    public static string? Question(int num, int reward, int cost, int coin, bool russian) => num switch
    {
        0 => russian
            ? "Посмотреть рекламу и получить <b>" + N(reward) + "</b> монет?"
            : "View ads and get <b>" + N(reward) + "</b> coins?",
        1 => russian
            ? "Не хватает <b>" + N(cost - coin) + "</b> монет.\nПосмотреть рекламу и получить <b>" + N(reward) + "</b> монет?"
            : "Not enough <b>" + N(cost - coin) + "</b> coins.\nView ads and get <b>" + N(reward) + "</b> coins?",
        2 => russian
            ? "Купить выбранный элемент за <b>" + N(cost) + "</b> монет?"
            : "Buy the selected item for <b>" + N(cost) + "</b> coins?",
        3 => russian
            ? "Открыть новый элемент за просмотр рекламы?"
            : "Open new element for viewing ads?",
        _ => null,
    };

    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    static bool IsRussian(string? language) => Brasshold.Core.LanguageController.IsRussian(language);
}
