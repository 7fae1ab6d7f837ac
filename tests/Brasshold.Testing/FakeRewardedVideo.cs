using Brasshold.Engine;
using Brasshold.Platform;

namespace Brasshold.Testing;

/// <summary>
/// The shared rewarded video. Each load is answered on the next frame: loaded when
/// <see cref="fill"/> is set, else failed. A shown video waits for <see cref="Finish"/> (reward,
/// then close) or <see cref="Skip"/> (close only).
/// </summary>
public sealed class FakeRewardedVideo : IRewardBasedVideoAd
{
    readonly GameEngine _engine;

    internal FakeRewardedVideo(GameEngine engine) { _engine = engine; }

    public bool fill { get; set; } = true;

    /// <summary>Each load request with the real time (engine clock) at which it was made.</summary>
    public List<(AdRequest request, string adUnitId, double realTime)> loads { get; } = new();

    public bool loaded { get; private set; }
    public int shows { get; private set; }
    public bool isShowing { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        loads.Add((request, adUnitId, _engine.RealClock.time));
        var answer = fill;
        _engine.Post(() =>
        {
            if (answer)
            {
                loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else
            {
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("No fill"));
            }
        });
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded) return;
        loaded = false;
        shows++;
        isShowing = true;
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        OnAdStarted?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>The video was watched to the end: the reward, then the close.</summary>
    public void Finish(bool fromWorker = false)
    {
        EndShow();
        Threads.Raise(() =>
        {
            OnAdRewarded?.Invoke(this, new Reward("coins", 1));
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        }, fromWorker);
    }

    /// <summary>The video was closed early.</summary>
    public void Skip(bool fromWorker = false)
    {
        EndShow();
        Threads.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty), fromWorker);
    }

    /// <summary>Reports a failed load now, as a network does when a video it had is lost.</summary>
    public void FailLoad(bool fromWorker = false)
    {
        loaded = false;
        Threads.Raise(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("Lost")), fromWorker);
    }

    public void LeaveApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);

    void EndShow()
    {
        if (!isShowing) throw new InvalidOperationException("No rewarded video is showing.");
        isShowing = false;
    }
}
