/*
 * Moves an interstitial through load, show and close with flags: LoadAd sets loaded from fill,
 * Show spends it, and Close ends the showing and raises OnAdClosed.
 */
using Brasshold.Platform;

namespace Brasshold.Testing;

/// <summary>An interstitial that loads at once when it fills; a test closes it with <see cref="Close"/>.</summary>
public sealed class FakeInterstitial(string adUnitId, bool fill) : IInterstitialAd
{
    public string adUnitId { get; } = adUnitId;
    public List<AdRequest> loads { get; } = new();
    public bool loaded { get; private set; }
    public int shows { get; private set; }
    public bool isShowing { get; private set; }
    public bool destroyed { get; private set; }

    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        loads.Add(request);
        loaded = fill;
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        // Ignored without a loaded advert, so shows leaves such calls out; showing again takes
        // another LoadAd.
        if (!loaded) return;
        loaded = false;
        shows++;
        isShowing = true;
    }

    public void Destroy() => destroyed = true;

    public void Close(bool fromWorker = false)
    {
        if (!isShowing) throw new InvalidOperationException("The interstitial is not showing.");
        // Cleared before the event is raised, so handlers see the advert as no longer showing.
        isShowing = false;
        Threads.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty), fromWorker);
    }
}
