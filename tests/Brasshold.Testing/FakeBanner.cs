/*
 * Records what a banner's owner asks of it: requests pile up in call order, and Destroy only sets
 * a flag, so later loads still count.
 */
using Brasshold.Platform;

namespace Brasshold.Testing;

public sealed class FakeBanner(string adUnitId, AdSize size, AdPosition position) : IBannerView
{
    public string adUnitId { get; } = adUnitId;
    public AdSize size { get; } = size;
    public AdPosition position { get; } = position;
    public List<AdRequest> loads { get; } = new();
    public bool destroyed { get; private set; }

    public void LoadAd(AdRequest request) => loads.Add(request);
    public void Destroy() => destroyed = true;
}
