/*
 * Takes one advert through LoadAd, IsLoaded and Show: a main-thread timer sets the loaded flag,
 * Show spends it and gives the network's screen a close callback, which raises OnAdClosed on a
 * worker thread.
 */
using Brasshold.Engine;
using Brasshold.Platform;

namespace Brasshold.Desktop.Platform;

/// <summary>One house interstitial: fills after its load time when the settings say so, shows once, reports its close.</summary>
sealed class HouseAdsInterstitial(HouseAds network, string adUnitId) : IInterstitialAd
{
    TimerHandle _pending;
    volatile bool _loaded;
    bool _destroyed;

    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        _pending.Cancel();
        _pending = HouseAds.After(network.settings.loadSeconds, () =>
        {
            _loaded = !_destroyed && network.settings.interstitialFill;
            if (!_loaded) HouseAds.log.Info($"House interstitial '{adUnitId}': no fill.");
        });
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        // While another advert covers the window the fill is kept for a later Show.
        if (!_loaded || network.isShowingAd) return;
        // Each fill allows one showing; the next needs a new LoadAd.
        _loaded = false;
        network.screen.ShowInterstitial(network.settings.interstitialCloseAfter,
            () => HouseAds.OnWorker(() => OnAdClosed?.Invoke(this, EventArgs.Empty)));
    }

    public void Destroy()
    {
        _destroyed = true;
        _loaded = false;
        _pending.Cancel();
    }
}
