using System.Text;
using Brasshold.Audio;
using Brasshold.Engine;
using R3;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// What a running engine holds: live objects, tweens, routines, timers, bodies, registered world
/// parts, sound channels, subscriptions (R3's tracker must be on before they are made) and
/// managed memory after a full collection.
/// </summary>
readonly record struct Census(
    int objects, int tweens, int routines, int timers, int bodies, int sprites, int colliders, int particleSystems,
    int soundChannels, int subscriptions, int componentBindings, int frameItems, long memory)
{
    /// <summary>Turns R3's subscription tracker on for a test; off again on Dispose.</summary>
    public static IDisposable TrackSubscriptions()
    {
        ObservableTracker.EnableStackTrace = false;
        ObservableTracker.EnableTracking = true;
        return Disposable.Create(static () => ObservableTracker.EnableTracking = false);
    }

    public static Census Take(GameEngine engine)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var subscriptions = 0;
        ObservableTracker.ForEachActiveTask(_ => subscriptions++);
        return new Census(engine.liveObjectCount, engine.Tweens.liveCount, engine.Routines.runningCount, engine.Timers.activeCount,
            engine.World.physics.bodyCount, engine.World.spriteCount, engine.World.colliderCount, engine.World.particleSystemCount,
            ZSound.clips.Count, subscriptions, engine.Lifetimes.trackedCount, engine.FrameProvider.itemCount,
            GC.GetTotalMemory(forceFullCollection: true));
    }

    /// <summary>Live subscriptions by operator type.</summary>
    public static SortedDictionary<string, int> SubscriptionsByType()
    {
        var byType = new SortedDictionary<string, int>(StringComparer.Ordinal);
        ObservableTracker.ForEachActiveTask(s => byType[s.FormattedType] = byType.GetValueOrDefault(s.FormattedType) + 1);
        return byType;
    }

    /// <summary>The types whose count changed since <paramref name="before"/>, as "+n type" / "-n type".</summary>
    public static string SubscriptionChange(SortedDictionary<string, int> before)
    {
        var now = SubscriptionsByType();
        var text = new StringBuilder();
        foreach (var type in now.Keys.Union(before.Keys).Order(StringComparer.Ordinal))
        {
            var d = now.GetValueOrDefault(type) - before.GetValueOrDefault(type);
            if (d != 0) text.Append(d > 0 ? "+" : "").Append(d).Append(' ').Append(type).Append("; ");
        }
        return text.ToString();
    }

    /// <summary>Live subscriptions by operator type, for a failure message.</summary>
    public static string SubscriptionTypes()
    {
        var byType = new SortedDictionary<string, int>(StringComparer.Ordinal);
        ObservableTracker.ForEachActiveTask(s => byType[s.FormattedType] = byType.GetValueOrDefault(s.FormattedType) + 1);
        var text = new StringBuilder();
        foreach (var (type, n) in byType) text.Append(type).Append(' ').Append(n).Append("; ");
        return text.ToString();
    }

    /// <summary>
    /// Every count must be back where it was <paramref name="before"/>. Memory is compared with
    /// <paramref name="halfWay"/>, once pools and caches have reached their working size, and may
    /// differ by no more than <paramref name="memorySlack"/> bytes.
    /// </summary>
    public void AssertNoGrowthSince(Census before, Census halfWay, long memorySlack, string what)
    {
        var grown = new List<string>();
        void Check(string name, long was, long now)
        {
            if (now > was) grown.Add($"{name} {was} → {now}");
        }
        Check("live objects", before.objects, objects);
        Check("tweens", before.tweens, tweens);
        Check("routines", before.routines, routines);
        Check("timers", before.timers, timers);
        Check("bodies", before.bodies, bodies);
        Check("sprite renderers", before.sprites, sprites);
        Check("colliders", before.colliders, colliders);
        Check("particle systems", before.particleSystems, particleSystems);
        Check("sound channels", before.soundChannels, soundChannels);
        Check("subscriptions", before.subscriptions, subscriptions);
        Check("component bindings", before.componentBindings, componentBindings);
        Check("frame-provider items", before.frameItems, frameItems);
        if (memory - halfWay.memory > memorySlack) grown.Add($"managed memory {halfWay.memory:N0} B half way → {memory:N0} B");
        Assert.True(grown.Count == 0, $"{what} left more behind: {string.Join(", ", grown)}. Subscriptions now: {SubscriptionTypes()}");
    }

    public override string ToString() =>
        $"objects {objects}, tweens {tweens}, routines {routines}, timers {timers}, bodies {bodies}, sprites {sprites}, colliders {colliders}, " +
        $"particle systems {particleSystems}, sound channels {soundChannels}, subscriptions {subscriptions}, bindings {componentBindings}, " +
        $"frame items {frameItems}, memory {memory:N0} B";
}
