using Brasshold.Engine;

namespace Brasshold.Platform;

/// <summary>One full-screen advert: load it, show it once, then make a new one.</summary>
[SharedAsset]
public interface IInterstitialAd
{
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();

    /// <summary>The user closed the advert. May be raised on any thread.</summary>
    event EventHandler<EventArgs>? OnAdClosed;
}
