using Brasshold.Platform;

namespace Brasshold.Testing;

public static class TestWorldNativeServices
{
    /// <summary>Every world starts with fresh recorders behind the analytics and the native UI.</summary>
    internal static void Install()
    {
        NativeServices.analytics = new RecordingAnalytics();
        NativeServices.nativeUi = new RecordingNativeUi();
    }

    extension(TestWorld world)
    {
        /// <summary>Every analytics event the app sent in this world.</summary>
        public RecordingAnalytics Analytics =>
            NativeServices.analytics as RecordingAnalytics ?? throw new InvalidOperationException("This world's analytics service was replaced.");

        /// <summary>The native toasts and alerts the app asked for in this world.</summary>
        public RecordingNativeUi NativeUi =>
            NativeServices.nativeUi as RecordingNativeUi ?? throw new InvalidOperationException("This world's native UI service was replaced.");
    }
}
