/*
 * Models one alert as data plus two press methods that stand in for the user's tap. A press first
 * closes the alert, then runs that button's callback, then publishes on the owner's matching
 * stream. An alert can be answered once.
 */
using R3;

namespace Brasshold.Testing;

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
        // Closing comes first, so a callback that looks for the owner's open alert no longer finds
        // this one.
        Close();
        _onPositive?.Invoke();
        _owner.positive.OnNext(Unit.Default);
    }

    public void PressNegative()
    {
        // Checked before closing, so a refused press leaves the alert open.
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
