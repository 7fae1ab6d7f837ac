using Brasshold.Engine;
using Brasshold.Platform;

namespace Brasshold.Testing;

/// <summary>
/// Both advert networks as a test drives them. Loads are answered on the next frame, as a real
/// network answers later; a test finishes, skips or fails videos itself, optionally from a worker
/// thread. Get it through <c>world.Ads</c> before the scene with the ads controller is loaded.
/// </summary>
public sealed class FakeAdNetwork : IMobileAds, IVideoAds
{
    Action<VideoShowResult>? _vidadCallback;

    public FakeAdNetwork(GameEngine engine)
    {
        rewarded = new FakeRewardedVideo(engine);
    }

    /// <summary>Whether newly requested interstitials fill.</summary>
    public bool interstitialFill { get; set; } = true;

    public List<FakeBanner> banners { get; } = new();
    public List<FakeInterstitial> interstitials { get; } = new();
    public FakeRewardedVideo rewarded { get; }

    public FakeInterstitial? lastInterstitial => interstitials.Count > 0 ? interstitials[^1] : null;
    public int interstitialShows => interstitials.Sum(static i => i.shows);

    /// <summary>Whether the second network's placements answer ready; <see cref="vidadPlacement"/> names the only one it knows.</summary>
    public bool vidadReady { get; set; }
    public string vidadPlacement { get; set; } = "rewardedVideo";
    public List<string> vidadShows { get; } = new();

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new FakeBanner(adUnitId, size, position);
        banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var i = new FakeInterstitial(adUnitId, interstitialFill);
        interstitials.Add(i);
        return i;
    }

    public IRewardBasedVideoAd rewardBasedVideo => rewarded;

    public bool IsReady(string placementId) => vidadReady && placementId == vidadPlacement;

    public void Show(string placementId, Action<VideoShowResult> onResult)
    {
        vidadShows.Add(placementId);
        if (!IsReady(placementId))
        {
            onResult(VideoShowResult.Failed);
            return;
        }
        _vidadCallback = onResult;
    }

    /// <summary>Whether a video of the second network is playing and waits for <see cref="CompleteVidad"/>.</summary>
    public bool vidadPlaying => _vidadCallback != null;

    /// <summary>Ends the second network's video now playing with <paramref name="result"/>.</summary>
    public void CompleteVidad(VideoShowResult result, bool fromWorker = false)
    {
        var cb = _vidadCallback ?? throw new InvalidOperationException("No video of the second network is playing.");
        _vidadCallback = null;
        Threads.Raise(() => cb(result), fromWorker);
    }

}
