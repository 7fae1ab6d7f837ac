/*
 * Waits out the configured load time on a main-thread timer, then shows the banner on the
 * network's shared screen if the settings allow a fill; Destroy cancels the wait, hides the banner
 * and makes later loads do nothing.
 */
using Brasshold.Engine;
using Brasshold.Platform;

namespace Brasshold.Desktop.Platform;

/// <summary>The house banner: shown at the bottom of the window once its load has filled, until destroyed.</summary>
sealed class HouseAdsBanner(HouseAds network, string adUnitId, AdPosition position) : IBannerView
{
    TimerHandle _pending;
    bool _destroyed;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        if (position != AdPosition.Bottom) HouseAds.log.Warning($"House banner '{adUnitId}' only shows at the bottom.");
        // A repeated load restarts the wait, so only the latest one answers.
        _pending.Cancel();
        _pending = HouseAds.After(network.settings.loadSeconds, () =>
        {
            if (_destroyed) return;
            if (network.settings.bannerFill) network.screen.ShowBanner();
            else HouseAds.log.Info($"House banner '{adUnitId}': no fill.");
        });
    }

    public void Destroy()
    {
        _destroyed = true;
        _pending.Cancel();
        network.screen.HideBanner();
    }
}
