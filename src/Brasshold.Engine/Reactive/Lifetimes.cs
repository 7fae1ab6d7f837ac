/*
 * Keeps, per component, the disposables to release at its destruction and one cancellation source
 * that its next disable cancels. Lifecycle drives both: Disable calls ReleaseOnDisable, and
 * destruction calls Release, which covers both.
 */
namespace Brasshold.Engine.Reactive;

/// <summary>Subscriptions tied to a component: released when it is destroyed, or when it is next disabled.</summary>
internal sealed class Lifetimes
{
    readonly Dictionary<Component, List<IDisposable>> _untilDestroy = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Component, CancellationTokenSource> _untilDisable = new(ReferenceEqualityComparer.Instance);

    internal int trackedCount
    {
        get
        {
            var n = 0;
            foreach (var list in _untilDestroy.Values) n += list.Count;
            return n;
        }
    }

    internal void Add(Component owner, IDisposable d)
    {
        // A destroyed owner gets no further Release, so a late subscription is disposed at once
        // instead of being stored.
        if (owner.isDestroyed) { d.Dispose(); return; }
        if (!_untilDestroy.TryGetValue(owner, out var list)) _untilDestroy[owner] = list = new List<IDisposable>(2);
        list.Add(d);
    }

    internal CancellationToken DisableToken(Component owner)
    {
        if (owner.isDestroyed) return new CancellationToken(canceled: true);
        if (!_untilDisable.TryGetValue(owner, out var cts)) _untilDisable[owner] = cts = new CancellationTokenSource();
        return cts.Token;
    }

    internal void ReleaseOnDisable(Component owner)
    {
        // Removed before cancelling, so a callback that asks for a token gets a fresh source, not
        // the cancelled one.
        if (!_untilDisable.Remove(owner, out var cts)) return;
        cts.Cancel();
        cts.Dispose();
    }

    internal void Release(Component owner)
    {
        ReleaseOnDisable(owner);
        if (!_untilDestroy.Remove(owner, out var list)) return;
        foreach (var d in list)
        {
            // One failing disposal is logged and the rest still run.
            try { d.Dispose(); }
            catch (Exception e) { GameEngine.Current?.Log.Error($"Disposing a subscription of {owner.GetType().Name} failed: {e}"); }
        }
    }
}
