using Brasshold.Engine;
using R3;

namespace Brasshold.Platform;

/// <summary>
/// Where the app finds analytics and the native toasts and alerts. The host installs the real ones
/// at start-up; until then, and after every engine reset, each is a silent stand-in.
/// </summary>
public static class NativeServices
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
    static IAnalytics s_analytics = s_noAnalytics;
    static INativeUi s_nativeUi = s_noNativeUi;

    static NativeServices() => GameEngine.RegisterStaticReset(static () =>
    {
        s_analytics = s_noAnalytics;
        s_nativeUi = s_noNativeUi;
    });

    public static IAnalytics analytics
    {
        get => s_analytics;
        set => s_analytics = value ?? s_noAnalytics;
    }

    public static INativeUi nativeUi
    {
        get => s_nativeUi;
        set => s_nativeUi = value ?? s_noNativeUi;
    }
}
