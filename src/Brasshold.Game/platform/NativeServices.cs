using R3;

namespace Brasshold.Platform;

/// <summary>
/// Analytics and the native toasts and alerts (one part of <see cref="AppServices"/>). Until the
/// host puts in the real ones each is a silent stand-in; null puts the stand-in back.
/// </summary>
public sealed class NativeServices
{
    sealed class NoAnalytics : IAnalytics
    {
        public void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters) { }
    }

    // Nothing is ever shown, so no button can be pressed: the streams never fire.
    sealed class NoNativeUi : INativeUi
    {
        public void Initialize() { }
        public void ShowToast(string text, ToastDuration duration) { }
        public void ShowAlert(string title, string message, string positiveText, string? negativeText = null,
            Action? onPositive = null, Action? onNegative = null) { }
        public Observable<Unit> positiveClicked => Observable.Never<Unit>();
        public Observable<Unit> negativeClicked => Observable.Never<Unit>();
    }

    static readonly IAnalytics s_noAnalytics = new NoAnalytics();
    static readonly INativeUi s_noNativeUi = new NoNativeUi();
    IAnalytics _analytics = s_noAnalytics;
    INativeUi _nativeUi = s_noNativeUi;

    public IAnalytics analytics
    {
        get => _analytics;
        set => _analytics = value ?? s_noAnalytics;
    }

    public INativeUi nativeUi
    {
        get => _nativeUi;
        set => _nativeUi = value ?? s_noNativeUi;
    }
}
