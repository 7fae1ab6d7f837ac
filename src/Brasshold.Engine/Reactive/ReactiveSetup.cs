/*
 * Points R3's process-wide defaults at one engine and remembers which, so that Uninstall can tell
 * whether that engine was the last installed.
 */
using R3;

namespace Brasshold.Engine.Reactive;

/// <summary>Makes R3's defaults the engine's: its frame provider, game-time provider and error log.</summary>
internal static class ReactiveSetup
{
    static GameEngine? s_installed;

    internal static void Install(GameEngine engine)
    {
        s_installed = engine;
        ObservableSystem.DefaultFrameProvider = engine.FrameProvider;
        ObservableSystem.DefaultTimeProvider = engine.GameTime;
        ObservableSystem.RegisterUnhandledExceptionHandler(static e =>
            (GameEngine.Current?.Log)?.Error($"Subscriber failed: {e}"));
    }

    internal static void Uninstall(GameEngine engine)
    {
        // An engine replaced by a later Install changes nothing here, so the newer one keeps its
        // time provider.
        if (s_installed != engine) return;
        s_installed = null;
        ObservableSystem.DefaultTimeProvider = TimeProvider.System;
    }
}
