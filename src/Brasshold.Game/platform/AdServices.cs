using Brasshold.Engine;

namespace Brasshold.Platform;

/// <summary>
/// Where the app finds the advertising networks and the app SDK. The host installs the real ones
/// at start-up; until then, and after every engine reset, each is a stand-in with no fill (no
/// advert ever loads, nothing is ever raised) and an app SDK that answers "available".
/// </summary>
public static class AdServices
{
    static readonly IMobileAds s_noMobileAds = new NoMobileAds();
    static readonly IVideoAds s_noVideoAds = new NoVideoAds();
    static readonly IAppSdk s_availableAppSdk = new AvailableAppSdk();

    static IMobileAds s_mobileAds = s_noMobileAds;
    static IVideoAds s_videoAds = s_noVideoAds;
    static IAppSdk s_appSdk = s_availableAppSdk;

    static AdServices() => GameEngine.RegisterStaticReset(static () =>
    {
        s_mobileAds = s_noMobileAds;
        s_videoAds = s_noVideoAds;
        s_appSdk = s_availableAppSdk;
    });

    public static IMobileAds mobileAds
    {
        get => s_mobileAds;
        set => s_mobileAds = value ?? s_noMobileAds;
    }

    public static IVideoAds videoAds
    {
        get => s_videoAds;
        set => s_videoAds = value ?? s_noVideoAds;
    }

    public static IAppSdk appSdk
    {
        get => s_appSdk;
        set => s_appSdk = value ?? s_availableAppSdk;
    }

    sealed class NoMobileAds : IMobileAds
    {
        readonly NoRewardedVideo _rewarded = new();

        public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new NoBanner();
        public IInterstitialAd CreateInterstitial(string adUnitId) => new NoInterstitial();
        public IRewardBasedVideoAd rewardBasedVideo => _rewarded;
    }

    sealed class NoBanner : IBannerView
    {
        public void LoadAd(AdRequest request) { }
        public void Destroy() { }
    }

    sealed class NoInterstitial : IInterstitialAd
    {
        public void LoadAd(AdRequest request) { }
        public bool IsLoaded() => false;
        public void Show() { }
        public void Destroy() { }
        public event EventHandler<EventArgs>? OnAdClosed { add { } remove { } }
    }

    sealed class NoRewardedVideo : IRewardBasedVideoAd
    {
        public void LoadAd(AdRequest request, string adUnitId) { }
        public bool IsLoaded() => false;
        public void Show() { }
        public event EventHandler<EventArgs>? OnAdLoaded { add { } remove { } }
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad { add { } remove { } }
        public event EventHandler<EventArgs>? OnAdOpening { add { } remove { } }
        public event EventHandler<EventArgs>? OnAdStarted { add { } remove { } }
        public event EventHandler<Reward>? OnAdRewarded { add { } remove { } }
        public event EventHandler<EventArgs>? OnAdClosed { add { } remove { } }
        public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }
    }

    sealed class NoVideoAds : IVideoAds
    {
        public bool IsReady(string placementId) => false;
        public void Show(string placementId, Action<VideoShowResult> onResult) => onResult(VideoShowResult.Failed);
    }

    sealed class AvailableAppSdk : IAppSdk
    {
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    }
}
