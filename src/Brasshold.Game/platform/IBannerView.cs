using Brasshold.Engine;

namespace Brasshold.Platform;

/// <summary>A banner; the network shows it as soon as it has loaded and keeps it until destroyed.</summary>
[SharedAsset]
public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Destroy();
}
