using Brasshold.Engine;

namespace Brasshold.Platform;

/// <summary>The advertising network: banners, interstitials and the shared rewarded video. Called on the main thread.</summary>
[SharedAsset]
public interface IMobileAds
{
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardBasedVideoAd rewardBasedVideo { get; }
}
