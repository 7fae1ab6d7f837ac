using Ads;
using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Platform;

namespace Brasshold.Desktop.Platform;

/// <summary>
/// The desktop's own advert network, serving the app's creatives (assets/sprites/ads) for both the
/// main network and the second video network. Adverts are drawn as engine UI on a canvas above
/// everything else in the scene that is never unloaded. Loads answer after a while and rewarded
/// events come from a worker thread, as a phone's network does; fill and failures follow
/// data/ads.json, so every outcome of the unlock popup can be produced on purpose.
/// Called on the main thread.
/// </summary>
public sealed class HouseAds : IMobileAds, IVideoAds
{
    readonly HouseAdsSettings _settings;
    readonly string _placement;
    readonly HouseAdsRewarded _rewarded;
    HouseAdsScreen? _screen;

    public HouseAds(AdsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings.house;
        _placement = settings.vidadPlacement;
        _rewarded = new HouseAdsRewarded(this);
    }

    internal HouseAdsSettings settings => _settings;

    /// <summary>True while an interstitial or a video covers the window.</summary>
    public bool isShowingAd => _screen is { IsAlive: true, isBusy: true };

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        // Built now, so its creatives rasterise while the first load is pending.
        _ = screen;
        return new HouseAdsBanner(this, adUnitId, position);
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        _ = screen;
        return new HouseAdsInterstitial(this, adUnitId);
    }

    public IRewardBasedVideoAd rewardBasedVideo => _rewarded;

    public bool IsReady(string placementId) =>
        _settings.vidadFill && string.Equals(placementId, _placement, StringComparison.Ordinal) && !isShowingAd;

    public void Show(string placementId, Action<VideoShowResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (!IsReady(placementId) || _settings.vidadFailShows)
        {
            log.Info($"House video '{placementId}' cannot play; reporting a failure.");
            OnWorker(() => onResult(VideoShowResult.Failed));
            return;
        }
        screen.PlayVideo(_settings.rewardedSeconds, finished =>
            OnWorker(() => onResult(finished ? VideoShowResult.Finished : VideoShowResult.Skipped)));
    }

    /// <summary>The canvas the adverts are drawn on, built on first use.</summary>
    internal HouseAdsScreen screen
    {
        get
        {
            if (_screen is not { IsAlive: true }) _screen = HouseAdsScreen.Create(_settings);
            return _screen;
        }
    }

    internal static ILog log => GameEngine.Require().Log;

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of real time, on the main thread.</summary>
    internal static TimerHandle After(double seconds, Action action) =>
        GameEngine.Require().Timers.Schedule(seconds, ClockKind.Real, action);

    /// <summary>Raises an event from a worker thread, as a phone's network may.</summary>
    internal static void OnWorker(Action raise)
    {
        var engineLog = log;
        ThreadPool.QueueUserWorkItem(static s =>
        {
            var (work, l) = ((Action, ILog))s!;
            try { work(); }
            catch (Exception e) { l.Error($"A house advert event failed: {e}"); }
        }, (raise, engineLog));
    }
}
