using Brasshold.Platform;
using R3;

namespace Brasshold.Testing;

public sealed record NativeToast(string text, ToastDuration duration);

/// <summary>An alert as the app asked for it; the test answers it with <see cref="PressPositive"/> or <see cref="PressNegative"/>.</summary>
public sealed class NativeAlert
{
    readonly RecordingNativeUi _owner;
    readonly Action? _onPositive, _onNegative;

    internal NativeAlert(RecordingNativeUi owner, string title, string message, string positiveText, string? negativeText, Action? onPositive, Action? onNegative)
    {
        _owner = owner;
        this.title = title;
        this.message = message;
        this.positiveText = positiveText;
        this.negativeText = negativeText;
        _onPositive = onPositive;
        _onNegative = onNegative;
    }

    public string title { get; }
    public string message { get; }
    public string positiveText { get; }
    public string? negativeText { get; }
    public bool isOpen { get; private set; } = true;

    public void PressPositive()
    {
        Close();
        _onPositive?.Invoke();
        _owner.positive.OnNext(Unit.Default);
    }

    public void PressNegative()
    {
        if (negativeText == null) throw new InvalidOperationException($"The alert \"{message}\" has no negative button.");
        Close();
        _onNegative?.Invoke();
        _owner.negative.OnNext(Unit.Default);
    }

    void Close()
    {
        if (!isOpen) throw new InvalidOperationException($"The alert \"{message}\" is already closed.");
        isOpen = false;
    }
}

/// <summary>Records toasts and alerts instead of drawing them.</summary>
public sealed class RecordingNativeUi : INativeUi
{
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
