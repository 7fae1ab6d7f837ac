using Brasshold.Engine;

namespace Brasshold.Platform;

/// <summary>The second video network: placements by name, each ready or not, shown with a result.</summary>
[SharedAsset]
public interface IVideoAds
{
    bool IsReady(string placementId);

    /// <summary><paramref name="onResult"/> is called once, on any thread; a placement that is not ready reports <see cref="VideoShowResult.Failed"/>.</summary>
    void Show(string placementId, Action<VideoShowResult> onResult);
}
