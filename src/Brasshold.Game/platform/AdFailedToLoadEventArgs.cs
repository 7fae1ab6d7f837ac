/*
 * Carries the failure text to OnAdFailedToLoad handlers, fixed at construction.
 */
namespace Brasshold.Platform;

public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string message { get; } = message;
}
