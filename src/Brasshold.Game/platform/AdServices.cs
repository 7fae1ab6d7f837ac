namespace Brasshold.Platform;

/// <summary>
/// The advertising networks and the app SDK (one part of <see cref="AppServices"/>). Until the host
/// puts in the real ones each is a stand-in with no fill (no advert ever loads, nothing is ever
/// raised) and an app SDK that answers "available"; null puts the stand-in back.
/// </summary>
public sealed class AdServices
{
    static readonly IMobileAds s_noMobileAds = new NoMobileAds();
    static readonly IVideoAds s_noVideoAds = new NoVideoAds();
    static readonly IAppSdk s_availableAppSdk = new AvailableAppSdk();

    IMobileAds _mobileAds = s_noMobileAds;
    IVideoAds _videoAds = s_noVideoAds;
    IAppSdk _appSdk = s_availableAppSdk;

    public IMobileAds mobileAds
    {
        get => _mobileAds;
        set => _mobileAds = value ?? s_noMobileAds;
    }

    public IVideoAds videoAds
    {
        get => _videoAds;
        set => _videoAds = value ?? s_noVideoAds;
    }

    public IAppSdk appSdk
    {
        get => _appSdk;
        set => _appSdk = value ?? s_availableAppSdk;
    }

    sealed class NoMobileAds : IMobileAds
    {
        /// <summary>
        /// Kept in a field so that each read of rewardBasedVideo returns the same object, whereas
        /// banners and interstitials are created per call.
        /// </summary>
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
        /// <summary>
        /// Still reports a result, so a caller waiting on the callback is not left hanging. The
        /// callback runs before Show returns.
        /// </summary>
        public void Show(string placementId, Action<VideoShowResult> onResult) => onResult(VideoShowResult.Failed);
    }

    sealed class AvailableAppSdk : IAppSdk
    {
        /// <summary>
        /// The task is already complete, so awaiting it continues at once.
        /// </summary>
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    }
}
