/*
 * Stores toasts and alerts in call order, so a test can inspect them and answer the alerts.
 * ShowAlert returns at once with the alert still open; pressing a button on it later runs its
 * callback and then signals one of the two streams here.
 */
using Brasshold.Platform;
using R3;

namespace Brasshold.Testing;

public sealed record NativeToast(string text, ToastDuration duration);

/// <summary>Records toasts and alerts instead of drawing them.</summary>
public sealed class RecordingNativeUi : INativeUi
{
    /// <summary>
    /// Shared by all alerts of this instance and pushed to by NativeAlert; the Unit value does not
    /// tell a subscriber which alert was answered.
    /// </summary>
    internal readonly Subject<Unit> positive = new(), negative = new();
    readonly List<NativeToast> _toasts = new();
    readonly List<NativeAlert> _alerts = new();

    public int initializeCount { get; private set; }
    public IReadOnlyList<NativeToast> Toasts => _toasts;
    public IReadOnlyList<NativeAlert> Alerts => _alerts;

    /// <summary>The newest alert still open.</summary>
    public NativeAlert OpenAlert => _alerts.LastOrDefault(static a => a.isOpen) ?? throw new InvalidOperationException("No alert is open.");

    public Observable<Unit> positiveClicked => positive;
    public Observable<Unit> negativeClicked => negative;

    public void Initialize() => initializeCount++;

    public void ShowToast(string text, ToastDuration duration) => _toasts.Add(new NativeToast(text, duration));

    public void ShowAlert(string title, string message, string positiveText, string? negativeText = null, Action? onPositive = null, Action? onNegative = null) =>
        _alerts.Add(new NativeAlert(this, title, message, positiveText, negativeText, onPositive, onNegative));
}
