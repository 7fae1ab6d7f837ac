using Brasshold.Platform;

namespace Brasshold.Testing;

public static class TestWorldNativeServices
{
    extension(TestWorld world)
    {
        /// <summary>Every analytics event the app sent in this world.</summary>
        public RecordingAnalytics Analytics =>
            world.Services.native.analytics as RecordingAnalytics ?? throw new InvalidOperationException("This world's analytics service was replaced.");

        /// <summary>The native toasts and alerts the app asked for in this world.</summary>
        public RecordingNativeUi NativeUi =>
            world.Services.native.nativeUi as RecordingNativeUi ?? throw new InvalidOperationException("This world's native UI service was replaced.");
    }
}
