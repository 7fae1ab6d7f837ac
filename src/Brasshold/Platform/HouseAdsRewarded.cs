using Brasshold.Engine;
using Brasshold.Platform;

namespace Brasshold.Desktop.Platform;

/// <summary>
/// The house rewarded video. The first <c>failFirstLoads</c> loads fail, later ones fill as
/// <c>rewardedFill</c> says; every event is raised from a worker thread. Watched to the end it
/// rewards, then closes; closed early it only closes.
/// </summary>
sealed class HouseAdsRewarded(HouseAds network) : IRewardBasedVideoAd
{
    TimerHandle _pending;
    volatile bool _loaded;
    int _loads;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;

    // The house creatives link nowhere, so the app is never left.
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

    public void LoadAd(AdRequest request, string adUnitId)
    {
        var s = network.settings;
        _loads++;
        var fails = _loads <= s.failFirstLoads || !s.rewardedFill;
        _pending.Cancel();
        _pending = HouseAds.After(s.loadSeconds, () =>
        {
            if (fails)
            {
                HouseAds.OnWorker(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs($"No fill for '{adUnitId}'")));
                return;
            }
            _loaded = true;
            HouseAds.OnWorker(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
        });
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        if (!_loaded || network.isShowingAd) return;
        _loaded = false;
        if (network.settings.rewardedFailShows)
        {
            HouseAds.OnWorker(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("The video was lost before it could play")));
            return;
        }
        HouseAds.OnWorker(() =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdStarted?.Invoke(this, EventArgs.Empty);
        });
        network.screen.PlayVideo(network.settings.rewardedSeconds, finished => HouseAds.OnWorker(() =>
        {
            if (finished) OnAdRewarded?.Invoke(this, new Reward("coins", 1));
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        }));
    }
}
