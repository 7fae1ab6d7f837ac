using Brasshold.Engine;

namespace Ads;

/// <summary>
/// How the desktop's own advert network behaves, so every outcome can be produced on purpose: which
/// kinds fill, how many rewarded loads fail first, whether shows fail, and how long things take.
/// </summary>
[SharedAsset]
public sealed class HouseAdsSettings
{
    /// <summary>Real seconds from a load request to its answer.</summary>
    public float loadSeconds = 1;

    public bool bannerFill = true;

    /// <summary>Banner height in canvas units (the reference screen is 1920×1080).</summary>
    public float bannerHeight = 110;

    public bool interstitialFill = true;

    /// <summary>Seconds the interstitial counts down before its close button appears.</summary>
    public float interstitialCloseAfter = 3;

    public bool rewardedFill = true;

    /// <summary>This many rewarded loads fail before fill applies.</summary>
    public int failFirstLoads;

    /// <summary>A rewarded show is lost and reported as a failed load instead.</summary>
    public bool rewardedFailShows;

    /// <summary>Length of a rewarded "video", seconds.</summary>
    public float rewardedSeconds = 8;

    public bool vidadFill = true;

    /// <summary>A show of the second network's placement reports a failure at once.</summary>
    public bool vidadFailShows;
}
