using Brasshold.Data;
using Brasshold.Desktop.Platform;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.Services;
using Brasshold.Platform;
using Brasshold.Scenes;

namespace Brasshold.Desktop.Host;

/// <summary>Puts the engine together for the desktop and runs the window until it closes.</summary>
public static class DesktopHost
{
    /// <summary>The exit code of a start that found another instance running on its data folder.</summary>
    public const int AlreadyRunningExitCode = 3;

    public static int Run(HostOptions options) => Run(options, null);

    static bool Russian(string? language) =>
        Brasshold.Core.LanguageController.IsRussian(language ?? System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);

    internal static string AlreadyRunning(string? language, string folder, bool forward) => Russian(language)
        ? $"Брасхолд уже запущен с папкой данных {folder}; " + (forward ? "его окно выведено вперёд." : "перейдите в его окно.") + " Этот запуск ничего не меняет."
        : $"Brasshold is already running with the data folder {folder}; " + (forward ? "its window was brought forward." : "switch to its window.") + " This start changes nothing.";

    internal static string AlreadyRunningToast(string language) =>
        Brasshold.Core.LanguageController.IsRussian(language) ? "Брасхолд уже запущен" : "Brasshold is already running";

    /// <summary><paramref name="created"/> sees the game before its window opens (benchmarks time it).</summary>
    internal static int Run(HostOptions options, Action<BrassholdGame>? created)
    {
        var heapTuned = NativeHeap.Configure();
        // Shipped data is checked before anything is written: a broken install changes nothing.
        var resources = new FolderResources(FolderResources.FindDefaultRoot());
        if (!Directory.Exists(resources.root))
        {
            Console.Error.WriteLine($"brasshold: the assets folder is missing (looked for '{resources.root}').");
            return 2;
        }
        try
        {
            DataAssets.CheckAll(resources);
        }
        catch (DataAssetException e)
        {
            Console.Error.WriteLine($"brasshold: assets/{e.Message}");
            return 2;
        }

        var paths = DataPaths.Resolve(options.dataDir);
        string? folderProblem = null;
        try
        {
            Directory.CreateDirectory(paths.data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folderProblem = e.Message;
        }

        // A second start on a folder in use leaves before its log or store opens: it writes nothing.
        if (InstanceLock.TryAcquire(paths.data, out var instance) == InstanceLock.Outcome.HeldElsewhere)
        {
            var forward = InstanceLock.AskToComeForward(paths.data);
            Console.Error.WriteLine("brasshold: " + AlreadyRunning(options.language, paths.data, forward));
            return AlreadyRunningExitCode;
        }
        using var instanceLock = instance;

        using var log = new TextLog(paths.logs);
        var memory = new MemoryLog(log);
        if (!heapTuned) memory.Write(LogLevel.Info, "The native heap keeps its default settings (no glibc malloc here); freed textures may stay resident.");
        if (folderProblem != null) log.Error($"Data folder '{paths.data}' cannot be created: {folderProblem}. Settings will not be kept.");
        if (instanceLock == null && folderProblem == null)
            memory.Warning($"The data folder '{paths.data}' cannot be locked ({InstanceLock.unguardedReason}); a second start on it is not kept out.");
        instanceLock?.Listen(memory.Warning);

        // fc-match takes tens of milliseconds; it runs while the rest is put together.
        var fontsLoading = Task.Run(() => FontSet.Load(memory));
        using var prefs = new SqlitePreferenceStore(Path.Combine(paths.data, "preferences.db"), memory);
        var app = new DesktopApplication(memory, paths.data, options.language);
        BrassholdGame? game = null;
        var services = Services(resources, paths, memory, app, () => game?.screenCapture);
        using var engine = new GameEngine(new EngineOptions
        {
            log = memory, prefs = prefs, application = app, resources = resources,
            spriteCacheDirectory = Path.Combine(paths.cache, "sprites"),
            services = services,
            // Rasters, mip chains and encodes in parallel on the pool.
            work = ThreadPoolWork.Instance,
        });
        GameEngine.ResetStatics();
        // The window draws: a picture's pixels are made when it is first drawn, not when a scene names it.
        engine.Sprites.loadWhenAsked = true;
        var developer = DeveloperAssembly.Find();
        if (developer != null)
            foreach (var d in developer.scenes) engine.Scenes.Register(d.name, d.build);
        MainScene.Register(engine, new MainScene.Options { testMode = options.testMode ? true : null, curtainFirst = true });
        // The window is made at this size; the curtain's pictures (its backdrop is window-sized) are
        // rasterised on the pool meanwhile, so its first frame is not held back waiting for them.
        engine.SetScreenSize(options.width, options.height);
        if (options.shotReel != null && developer == null)
        {
            memory.Error($"The shot reel films in the gun viewer, a developer scene; this copy has none ({DeveloperAssembly.FileName} comes with the build output, not the packages).");
            return 2;
        }
        var startScene = options.shotReel != null ? developer!.gunBench : options.scene ?? MainScene.Name;
        if (!engine.Scenes.IsRegistered(startScene))
        {
            memory.Error(developer == null
                ? $"There is no scene '{startScene}' to start in (the developer scenes come with the build output, not the packages)."
                : $"There is no scene '{startScene}' to start in.");
            return 2;
        }
        // The main scene's first frame is its loading curtain, built alone; the rest is built behind
        // it once that frame is up. Any other scene is built after a first frame of bare colour.
        var starting = engine.Scenes.LoadSceneAsync(startScene);
        var curtainFirst = startScene == MainScene.Name;
        if (curtainFirst) MainScene.PrepareCurtain();
        starting.allowSceneActivation = curtainFirst;
        engine.Scenes.holdLaterBuilds = true;
        using var fonts = fontsLoading.GetAwaiter().GetResult();
        if (fonts == null) return 2;
        using var window = new BrassholdGame(engine, app, options, paths, memory) { fonts = fonts, instanceLock = instanceLock };
        game = window;
        window.holdFirstPresent = curtainFirst;
        window.timings.presented += _ =>
        {
            starting.allowSceneActivation = true;
            engine.Scenes.holdLaterBuilds = false;
        };
        created?.Invoke(window);
        window.Run();
        return window.exitCode;
    }

    /// <summary>Every platform service of the desktop, in one place; <paramref name="capture"/> is the window's once it exists.</summary>
    static AppServices Services(FolderResources resources, DataPaths paths, ILog log, DesktopApplication app, Func<ScreenCapture?> capture)
    {
        var services = new AppServices();
        services.native.analytics = new JsonLinesAnalytics(Path.Combine(paths.data, JsonLinesAnalytics.FileName), log);
        services.native.nativeUi = new DesktopNativeUi();
        services.media.gallery = new DesktopGallery(log);
        services.media.shareSheet = new DesktopShareDialog(log);
        services.media.screenCapture = new DesktopScreenCapture(capture, log);
        services.platform.vibration = new DesktopVibration(log);
        var houseAds = new HouseAds(Ads.AdsAssets.Load(resources));
        services.ads.mobileAds = houseAds;
        services.ads.videoAds = houseAds;
        // The native toast hops to the main thread itself when the opener's answer comes late.
        app.onOpenFailed = _ => services.native.nativeUi.ShowToast(DesktopApplication.OpenFailedText(app.systemLanguage), ToastDuration.Short);
        return services;
    }
}
