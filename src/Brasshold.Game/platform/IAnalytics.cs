namespace Brasshold.Platform;

/// <summary>
/// Custom analytics events: a name and named values (numbers, strings, flags). Where they go is the
/// platform's business; sending never fails the caller.
/// </summary>
public interface IAnalytics
{
    void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters);
}
