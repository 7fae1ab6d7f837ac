using Brasshold.Engine;

namespace Brasshold.Platform;

/// <summary>
/// The network's one shared rewarded video. Every event may be raised on any thread. A view
/// watched to the end raises <see cref="OnAdRewarded"/> before <see cref="OnAdClosed"/>.
/// </summary>
[SharedAsset]
public interface IRewardBasedVideoAd
{
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();

    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdStarted;
    event EventHandler<Reward>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;
}
