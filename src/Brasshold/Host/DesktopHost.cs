using Brasshold.Desktop.Platform;
using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.Services;
using Brasshold.Platform;

namespace Brasshold.Desktop.Host;

/// <summary>Puts the engine together for the desktop and runs the window until it closes.</summary>
public static class DesktopHost
{
    public static int Run(HostOptions options)
    {
        var paths = DataPaths.Resolve(options.dataDir);
        using var log = new TextLog(paths.logs);
        var memory = new MemoryLog(log);
        try
        {
            Directory.CreateDirectory(paths.data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Data folder '{paths.data}' cannot be created: {e.Message}. Settings will not be kept.");
        }

        using var prefs = new SqlitePreferenceStore(Path.Combine(paths.data, "preferences.db"), memory);
        var app = new DesktopApplication(memory, paths.data, options.language);
        var resources = new FolderResources(FolderResources.FindDefaultRoot());
        if (!Directory.Exists(resources.root))
        {
            Console.Error.WriteLine($"brasshold: the assets folder is missing (looked for '{resources.root}').");
            return 2;
        }

        using var engine = new GameEngine(new EngineOptions
        {
            log = memory, prefs = prefs, application = app, resources = resources,
            spriteCacheDirectory = Path.Combine(paths.cache, "sprites"),
        });
        GameEngine.ResetStatics();
        NativeServices.analytics = new JsonLinesAnalytics(Path.Combine(paths.data, JsonLinesAnalytics.FileName), memory);
        NativeServices.nativeUi = new DesktopNativeUi();
        PlatformServices.vibration = new DesktopVibration(memory);
        app.onOpenFailed = _ => NativeServices.nativeUi.ShowToast(
            app.systemLanguage.StartsWith("ru", StringComparison.Ordinal) ? "Не удалось открыть ссылку" : "Could not open the link",
            ToastDuration.Short);
        using var game = new BrassholdGame(engine, app, options, paths, memory);
        game.Run();
        return game.exitCode;
    }
}
