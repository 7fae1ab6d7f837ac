using System.Collections;
using Brasshold;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Platform;

namespace Ads;

/// <summary>
/// The app's one contact with the advertising network: a bottom banner requested once, paced
/// interstitials behind a short loading curtain, and the rewarded video whose results go to the
/// last callback given to <see cref="ShowReward"/>. One instance lives for the run; a later copy
/// removes itself as it is created. The network may raise its events on any thread; every handler
/// runs on the main thread.
/// </summary>
public class AdmobController : Component
{
    public string androidBanner = "";
    public string androidInterstitial = "";
    public string androidReward = "";
    public string iosBanner = "";
    public string iosInterstitial = "";
    public string iosReward = "";

    public IInterstitialAd? interstitial;
    public IBannerView? bannerView;
    public IRewardBasedVideoAd? rewardBasedVideo;

    public string bannerId = "";
    public string interId = "";
    public string rewardId = "";

    public static bool inited;

    /// <summary>Game seconds between two interstitial attempts.</summary>
    public float timeoutAds = 20;

    static AdmobController? s_instance;

    /// <summary>Game seconds left before the next interstitial attempt; may go below 0.</summary>
    public static float timerAds;

    /// <summary>Receives every rewarded outcome from the first show on; never cleared.</summary>
    public Action<ShowResult>? callback;

    /// <summary>The physical test device (32 hex digits); emulators are always test devices.</summary>
    public string testDeviceId = "";

    /// <summary>Game seconds from the trigger to the interstitial.</summary>
    public float showDelay = 0.5f;

    /// <summary>Length of the loading curtain put up with each interstitial attempt.</summary>
    public float curtainTime = 1;

    /// <summary>Real seconds before reloading a rewarded video that failed with a callback waiting; doubles up to <see cref="rewardRetryMax"/>.</summary>
    public float rewardRetryFirst = 1;
    public float rewardRetryMax = 60;

    GameEngine? _engine;
    float _retryDelay;
    TimerHandle _retry;

    static AdmobController() => GameEngine.RegisterStaticReset(static () =>
    {
        s_instance = null;
        inited = false;
        timerAds = 0;
    });

    /// <summary>The live controller, or none.</summary>
    public static AdmobController? instance => s_instance is { IsAlive: true } ? s_instance : null;

    /// <summary>Whether the network has a rewarded video ready now; false without a controller.</summary>
    public static bool isRewardLoaded => instance?.rewardBasedVideo?.IsLoaded() ?? false;

    /// <summary>The interstitial trigger: with the cooldown over, a 1 s curtain now and the advert shortly after.</summary>
    public static void SceneLoading()
    {
        var c = instance;
        if (c == null) return;
        if (timerAds <= 0) c.Show(c.showDelay);
    }

    /// <summary>Shows the rewarded video; results go to <paramref name="callback"/>. The caller checks <see cref="isRewardLoaded"/> first.</summary>
    public static void ShowReward(Action<ShowResult> callback)
    {
        var c = instance;
        if (c == null)
        {
            GameEngine.Require().Log.Warning("ShowReward: no ads controller is running; nothing is shown.");
            return;
        }
        c.callback = callback;
        c.rewardBasedVideo?.Show();
    }

    protected override void Awake()
    {
        if (instance == null)
        {
            DontDestroyOnLoad(sceneObject);
            s_instance = this;
        }
        else
        {
            Destroy(sceneObject);
        }
    }

    protected override void Start()
    {
        // A duplicate is still present until the end of the frame; it must not start.
        if (s_instance != this) return;
        Init();
    }

    void Init()
    {
        if (inited)
        {
            bannerView?.Destroy();
            bannerView = null;
            return;
        }
        bannerId = androidBanner;
        interId = androidInterstitial;
        rewardId = androidReward;
        inited = true;
        _engine = GameEngine.Require();

        RequestBanner();
        RequestInterstitial();

        rewardBasedVideo = AppServices.current.ads.mobileAds.rewardBasedVideo;
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;

        RequestRewardBasedVideo();
    }

    protected override void Update()
    {
        if (s_instance == this) timerAds -= Time.deltaTime;
    }

    protected override void OnDestroy()
    {
        _retry.Cancel();
        if (interstitial != null) interstitial.OnAdClosed -= HandleAdClosed;
        if (rewardBasedVideo != null && s_instance == this)
        {
            rewardBasedVideo.OnAdLoaded -= HandleRewardBasedVideoLoaded;
            rewardBasedVideo.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
            rewardBasedVideo.OnAdOpening -= HandleRewardBasedVideoOpened;
            rewardBasedVideo.OnAdStarted -= HandleRewardBasedVideoStarted;
            rewardBasedVideo.OnAdRewarded -= HandleRewardBasedVideoRewarded;
            rewardBasedVideo.OnAdClosed -= HandleRewardBasedVideoClosed;
            rewardBasedVideo.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
        }
        if (s_instance == this) s_instance = null;
    }

    public void RequestBanner()
    {
        // One banner at a time: a second request replaces the first rather than stacking.
        bannerView?.Destroy();
        bannerView = AppServices.current.ads.mobileAds.CreateBanner(bannerId, AdSize.SmartBanner, AdPosition.Bottom);
        bannerView.LoadAd(adRequest);
    }

    public void RemoveBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    void Show(float time)
    {
        if (time > 0) StartRoutine(WaitAndShowAd(time));
        else Show();
        timerAds = timeoutAds;
        var curtain = LoadScreen.Inst;
        if (curtain == null) Log.Warning("AdmobController: no loading overlay in the loaded scenes; the interstitial goes up without its curtain.");
        else curtain.Load(null, curtainTime);
    }

    IEnumerator WaitAndShowAd(float time)
    {
        yield return Wait.Seconds(time);
        Show();
    }

    void Show()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }

    void RequestInterstitial()
    {
        interstitial = AppServices.current.ads.mobileAds.CreateInterstitial(interId);
        interstitial.OnAdClosed += HandleAdClosed;
        interstitial.LoadAd(adRequest);
    }

    void HandleAdClosed(object? sender, EventArgs args)
    {
        if (ElsewhereThanMain(() => HandleAdClosed(sender, args))) return;
        if (sender is IInterstitialAd closed) closed.OnAdClosed -= HandleAdClosed;
        if (IsAlive) RequestInterstitial();
    }

    void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(adRequest, rewardId);

    AdRequest adRequest
    {
        get
        {
            var b = new AdRequest.Builder().AddTestDevice(AdRequest.TestDeviceSimulator);
            if (!string.IsNullOrEmpty(testDeviceId)) b.AddTestDevice(testDeviceId);
            return b.Build();
        }
    }

    void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        if (ElsewhereThanMain(() => HandleRewardBasedVideoLoaded(sender, args))) return;
        Log.Info("VideoLoaded");
        _retryDelay = 0;
        _retry.Cancel();
    }

    void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs e)
    {
        if (ElsewhereThanMain(() => HandleRewardBasedVideoFailedToLoad(sender, e))) return;
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + e.message);
        if (callback == null) return;
        Report(ShowResult.Failed);
        ScheduleRewardRetry();
    }

    void HandleRewardBasedVideoOpened(object? sender, EventArgs e)
    {
        if (ElsewhereThanMain(() => HandleRewardBasedVideoOpened(sender, e))) return;
        Log.Info("HandleRewardBasedVideoOpened event received");
    }

    void HandleRewardBasedVideoStarted(object? sender, EventArgs e)
    {
        if (ElsewhereThanMain(() => HandleRewardBasedVideoStarted(sender, e))) return;
        Log.Info("HandleRewardBasedVideoStarted event received");
    }

    void HandleRewardBasedVideoRewarded(object? sender, Reward e)
    {
        if (ElsewhereThanMain(() => HandleRewardBasedVideoRewarded(sender, e))) return;
        if (callback == null) return;
        Report(ShowResult.Finished);
        RequestRewardBasedVideo();
    }

    void HandleRewardBasedVideoClosed(object? sender, EventArgs e)
    {
        if (ElsewhereThanMain(() => HandleRewardBasedVideoClosed(sender, e))) return;
        if (callback == null) return;
        Report(ShowResult.Skipped);
        RequestRewardBasedVideo();
    }

    void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs e)
    {
        if (ElsewhereThanMain(() => HandleRewardBasedVideoLeftApplication(sender, e))) return;
        Log.Info("HandleRewardBasedVideoLeftApplication event received");
    }

    // A failing callback must not keep the next video from loading.
    void Report(ShowResult result)
    {
        try { callback?.Invoke(result); }
        catch (Exception ex) { Log.Error($"Rewarded-video callback failed on {result}: {ex}"); }
    }

    // Reloading at once after every failure would ask the network in a tight loop while it is
    // unreachable; back off instead and start again from the shortest delay after a success.
    void ScheduleRewardRetry()
    {
        if (_retry.isActive || _engine == null) return;
        var max = Math.Max(rewardRetryFirst, rewardRetryMax);
        _retryDelay = _retryDelay <= 0 ? rewardRetryFirst : Math.Min(_retryDelay * 2, max);
        _retry = _engine.Timers.Schedule(_retryDelay, ClockKind.Real, static s => ((AdmobController)s!).RetryReward(), this);
    }

    void RetryReward()
    {
        if (IsAlive) RequestRewardBasedVideo();
    }

    /// <summary>True when called off the main thread: the work is queued for the main thread instead.</summary>
    bool ElsewhereThanMain(Action again)
    {
        var engine = _engine ?? GameEngine.Current;
        if (engine == null || engine.isMainThread) return false;
        engine.Post(again);
        return true;
    }

    ILog Log => (_engine ?? GameEngine.Require()).Log;
}
