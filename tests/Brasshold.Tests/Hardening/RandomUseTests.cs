using System.Globalization;
using Xunit.Abstractions;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// Long random use of the shipped main scene: tens of thousands of events over more than half an
/// hour of game time, the app's rules checked after every one. A failure names its seed and event
/// and is replayed from that seed before it is reported, so the report says whether it repeats.
/// Set BRASSHOLD_RANDOM_SEED (and BRASSHOLD_RANDOM_EVENTS) to run another seed, or a longer run.
/// </summary>
public sealed class RandomUseTests(ITestOutputHelper output) : IDisposable
{
    const int MinEvents = 20_000;
    const double MinGameSeconds = 30 * 60;
    // Popups stop game time; a run that cannot reach its game time within this many events is stuck.
    const int MaxEvents = 80_000;
    const string SeedVariable = "BRASSHOLD_RANDOM_SEED";
    const string EventsVariable = "BRASSHOLD_RANDOM_EVENTS";

    readonly IDisposable _tracking = Census.TrackSubscriptions();

    public void Dispose() => _tracking.Dispose();

    [Fact]
    public void Twenty_thousand_random_events_break_no_rule_of_the_app()
    {
        var seed = int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), CultureInfo.InvariantCulture, out var s) ? s : 20261223;
        var minEvents = int.TryParse(Environment.GetEnvironmentVariable(EventsVariable), CultureInfo.InvariantCulture, out var n) ? n : MinEvents;

        var (fault, atEvent, report) = Run(seed, minEvents, stopAt: int.MaxValue);
        output.WriteLine(report);
        if (fault == null) return;

        // Same seed, same events: the replay must meet the same fault at the same event.
        var (again, againAt, _) = Run(seed, minEvents, stopAt: atEvent + 1);
        var replay = again == fault && againAt == atEvent
            ? "The replay from the seed met the same fault at the same event."
            : $"The replay from the seed did not repeat it exactly: {again ?? "no fault"} at event {againAt}.";
        Assert.Fail($"Seed {seed}, event {atEvent}: {fault}\n{replay}\nReplay with {SeedVariable}={seed}.\n{report}");
    }

    static (string? fault, int atEvent, string report) Run(int seed, int minEvents, int stopAt)
    {
        using var user = new RandomUser(seed);
        string? fault = null;
        while (fault == null && user.events < stopAt && (user.events < minEvents || user.gameSeconds < MinGameSeconds))
        {
            if (user.events >= Math.Max(MaxEvents, minEvents * 4))
            {
                fault = $"only {user.gameSeconds:F0} s of game time after {user.events} events: the game stood still";
                break;
            }
            fault = user.Next();
        }
        var report = string.Create(CultureInfo.InvariantCulture,
            $"seed {seed}: {user.events} events, {user.gameSeconds / 60:F1} min of game time, {user.restarts} restarts, " +
            $"{user.faultsInjected} network faults injected, {user.popupsAnswered} popups answered, {user.videosFinished} videos watched and " +
            $"{user.videosSkipped} skipped, {user.shootingVisits} visits to the shooting screen, longest session {Math.Max(user.longestSession, user.events - user.sessionStart)} events; after the last launch {user.start.objects} objects and " +
            $"{user.start.subscriptions} subscriptions, peaks {user.peakObjects} and {user.peakSubscriptions}; " +
            $"{user.restChecks} checks at rest, largest drift {user.restDrift}.");
        if (fault != null) report += "\nLast events:\n" + user.Recent();
        return (fault, user.events, report);
    }
}
