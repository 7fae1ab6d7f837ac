using Brasshold.Engine;

namespace Ads;

/// <summary>Advertising settings shipped as data (data/ads.json); <see cref="AdsAssets"/> reads and checks them.</summary>
[SharedAsset]
public sealed class AdsSettings
{
    public const string DefaultPlacement = "rewardedVideo";

    public string androidBanner = "";
    public string androidInterstitial = "";
    public string androidReward = "";
    public string iosBanner = "";
    public string iosInterstitial = "";
    public string iosReward = "";

    /// <summary>32 hexadecimal digits: the one physical device served test adverts.</summary>
    public string testDeviceId = "";

    /// <summary>The second video network's placement the popup falls back to.</summary>
    public string vidadPlacement = DefaultPlacement;

    public float interstitialCooldown = 20;
    public float interstitialDelay = 0.5f;
    public float curtainSeconds = 1;

    /// <summary>Delay before the first reload of a rewarded video that failed to load; it doubles up to <see cref="rewardRetryMax"/>.</summary>
    public float rewardRetryFirst = 1;
    public float rewardRetryMax = 60;

    public HouseAdsSettings house = new();

    /// <summary>Copies the component's settings onto the ads controller of a scene being authored.</summary>
    public void ApplyTo(AdmobController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.androidBanner = androidBanner;
        controller.androidInterstitial = androidInterstitial;
        controller.androidReward = androidReward;
        controller.iosBanner = iosBanner;
        controller.iosInterstitial = iosInterstitial;
        controller.iosReward = iosReward;
        controller.testDeviceId = testDeviceId;
        controller.timeoutAds = interstitialCooldown;
        controller.showDelay = interstitialDelay;
        controller.curtainTime = curtainSeconds;
        controller.rewardRetryFirst = rewardRetryFirst;
        controller.rewardRetryMax = rewardRetryMax;
    }

    public void ApplyTo(ZAdsPopup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        popup.vidadPlacement = vidadPlacement;
    }
}
