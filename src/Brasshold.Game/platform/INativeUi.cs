using R3;

namespace Brasshold.Platform;

/// <summary>How long a native toast stays; the values are the codes the phone's toast takes.</summary>
public enum ToastDuration
{
    Short = 0,
    Long = 1,
}

/// <summary>
/// The system's own toasts and alert dialogs, drawn above the app's whole window. Every call
/// returns at once; button presses arrive later on the main thread, first through the alert's own
/// callback, then on <see cref="positiveClicked"/> or <see cref="negativeClicked"/>.
/// </summary>
public interface INativeUi
{
    /// <summary>Prepares the bridge; harmless to call more than once.</summary>
    void Initialize();

    void ShowToast(string text, ToastDuration duration);

    /// <summary>
    /// An alert with an optional <paramref name="title"/> (empty for none), the message, a positive
    /// button and, when <paramref name="negativeText"/> is given, a negative one. It closes when a
    /// button is pressed.
    /// </summary>
    void ShowAlert(string title, string message, string positiveText, string? negativeText = null,
        Action? onPositive = null, Action? onNegative = null);

    /// <summary>The positive (or only) button of any alert was pressed.</summary>
    Observable<Unit> positiveClicked { get; }

    /// <summary>The negative button of any alert was pressed.</summary>
    Observable<Unit> negativeClicked { get; }
}
