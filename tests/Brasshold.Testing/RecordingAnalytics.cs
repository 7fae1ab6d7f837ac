using Brasshold.Platform;

namespace Brasshold.Testing;

/// <summary>One custom event as the app sent it; the parameters are a copy taken at that moment.</summary>
public sealed record AnalyticsEvent(string name, IReadOnlyDictionary<string, object> parameters)
{
    public override string ToString() =>
        $"{name}({string.Join(", ", parameters.Select(static p => $"{p.Key}={p.Value} ({p.Value.GetType().Name})"))})";
}

/// <summary>Keeps every analytics event in the order sent.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    readonly List<AnalyticsEvent> _events = new();

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters) =>
        _events.Add(new AnalyticsEvent(eventName, new Dictionary<string, object>(parameters)));

    public void Clear() => _events.Clear();
}
