using Brasshold.Data;
using Brasshold.Desktop.Audio;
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

    /// <summary>The start-up's record of compiled methods, in the cache folder.</summary>
    internal const string JitProfileName = "startup.jitprofile";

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
        // Making the window and its GL device holds the main thread for about 200 ms; the rest of
        // the start-up (asset check, data folder, store, engine, the curtain's rasters, fonts) runs
        // beside it, and the window takes the result before its first frame. Nothing is shown before.
        BrassholdGame? game = null;
        var mainThread = Environment.CurrentManagedThreadId;
        var checking = Task.Run(CheckedResources);
        // Libraries whose start writes nothing get going at once, each on its own.
        _ = Task.Run(SqlitePreferenceStore.Warm);
        _ = Task.Run(MonoGameAudioBackend.Warm);
        var opening = checking.ContinueWith(
            t => t.GetAwaiter().GetResult() is { } resources ? Open(resources, options, heapTuned, mainThread, () => game?.screenCapture) : Parts.Stopped(2),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        // The first frame shown is the start scene whole: the window holds it back until every picture
        // in it is in. The main scene's is its loading curtain, built alone; the rest is built behind
        // it once that frame is up. The shot reel films from its first frame on.
        var holdFirst = options.shotReel == null;
        BrassholdGame window;
        try
        {
            window = new BrassholdGame(options, opening);
        }
        catch
        {
            // A start that would have stopped anyway (a broken install, another instance) says so,
            // whatever the window's trouble.
            using var parts = opening.GetAwaiter().GetResult();
            if (parts.exitCode != 0) return parts.exitCode;
            throw;
        }
        try
        {
            using (window)
            {
                // The GL device writes (the driver's shader cache): not before the install is known good.
                if (checking.GetAwaiter().GetResult() == null) return 2;
                game = window;
                window.holdFirstPresent = holdFirst;
                var recording = true;
                window.timings.presented += _ =>
                {
                    // The record ends with the first picture: ahead of the next start, only what leads to it is compiled.
                    if (recording)
                    {
                        recording = false;
                        System.Runtime.ProfileOptimization.StartProfile(null);
                        // A start that drew pictures from their drawings recorded the rasteriser too; replayed by
                        // a start that finds them all cached, it would load the rasteriser for nothing. The record
                        // it replayed itself is put back (none when there was none).
                        if (Brasshold.Engine.Assets.SvgRasterizer.ParsesInProcess > 0) RestoreJitProfile(opening.Result);
                        opening.Result.previousJitProfile = null;
                    }
                    var parts = opening.Result;
                    parts.starting!.allowSceneActivation = true;
                    parts.engine!.Scenes.holdLaterBuilds = false;
                };
                created?.Invoke(window);
                try
                {
                    window.Run();
                }
                catch (StartupStopped)
                {
                    // Told on stderr or in the log already; the window was never shown.
                }
            }
            var result = opening.GetAwaiter().GetResult();
            return result.exitCode != 0 ? result.exitCode : window.exitCode;
        }
        finally
        {
            // The store, engine, log and lock close after the window, as they were opened before it.
            if (opening.IsCompletedSuccessfully) opening.Result.Dispose();
            else opening.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }).Wait();
        }
    }

    /// <summary>The shipped data, checked before anything is written: a broken install changes nothing.
    /// Null when it is broken (the reason is on stderr).</summary>
    static FolderResources? CheckedResources()
    {
        var resources = new FolderResources(FolderResources.FindDefaultRoot());
        if (!Directory.Exists(resources.root))
        {
            Console.Error.WriteLine($"brasshold: the assets folder is missing (looked for '{resources.root}').");
            return null;
        }
        try
        {
            DataAssets.CheckAll(resources);
        }
        catch (DataAssetException e)
        {
            Console.Error.WriteLine($"brasshold: assets/{e.Message}");
            return null;
        }
        return resources;
    }

    static void RestoreJitProfile(Parts parts)
    {
        if (parts.paths is not { } paths) return;
        var record = Path.Combine(paths.cache, JitProfileName);
        try
        {
            if (parts.previousJitProfile is not { } previous)
            {
                File.Delete(record);
                return;
            }
            var writing = record + ".tmp";
            File.WriteAllBytes(writing, previous);
            File.Move(writing, record, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            parts.log?.Write(LogLevel.Warning, $"The start-up record could not be put back: {e.Message}");
        }
    }

    /// <summary>Everything the window needs from the start-up, opened off the main thread; closed in reverse order.</summary>
    internal sealed class Parts : IDisposable
    {
        /// <summary>Not 0: the start stopped (its reason already told) and nothing else is set.</summary>
        public int exitCode;
        public InstanceLock? instanceLock;
        public TextLog? textLog;
        public MemoryLog? log;
        public SqlitePreferenceStore? prefs;
        public GameEngine? engine;
        public DesktopApplication? app;
        public DataPaths? paths;
        public FontSet? fonts;
        public SceneLoad? starting;
        public Task? listening;
        /// <summary>The start-up record this start found, kept until its own is known to be worth keeping.</summary>
        public byte[]? previousJitProfile;

        public static Parts Stopped(int code, Parts? opened = null)
        {
            opened?.Dispose();
            return new Parts { exitCode = code };
        }

        public void Dispose()
        {
            listening?.Wait();
            fonts?.Dispose();
            engine?.Dispose();
            prefs?.Dispose();
            textLog?.Dispose();
            instanceLock?.Dispose();
            fonts = null;
            engine = null;
            prefs = null;
            textLog = null;
            instanceLock = null;
        }
    }

    static Parts Open(FolderResources resources, HostOptions options, bool heapTuned, int mainThread, Func<ScreenCapture?> capture)
    {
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
            return Parts.Stopped(AlreadyRunningExitCode);
        }
        var parts = new Parts { instanceLock = instance, paths = paths };
        // The methods compiled while starting are recorded (written at the first picture) and compiled
        // ahead on a spare core at the next start; only once the cache folder exists, and only by the
        // start that holds the folder (one turned away writes nothing).
        if (Directory.Exists(paths.cache))
        {
            try
            {
                parts.previousJitProfile = File.ReadAllBytes(Path.Combine(paths.cache, JitProfileName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // None yet (or unreadable): nothing to put back.
            }
            System.Runtime.ProfileOptimization.SetProfileRoot(paths.cache);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileName);
        }
        try
        {
            var log = new TextLog(paths.logs);
            parts.textLog = log;
            var memory = new MemoryLog(log);
            parts.log = memory;
            if (!heapTuned) memory.Write(LogLevel.Info, "The native heap keeps its default settings (no glibc malloc here); freed textures may stay resident.");
            if (folderProblem != null) log.Error($"Data folder '{paths.data}' cannot be created: {folderProblem}. Settings will not be kept.");
            if (instance == null && folderProblem == null)
                memory.Warning($"The data folder '{paths.data}' cannot be locked ({InstanceLock.unguardedReason}); a second start on it is not kept out.");
            // Making the socket takes tens of ms the first time; the rest is made meanwhile.
            if (instance != null) parts.listening = Task.Run(() => instance.Listen(memory.Warning));

            // fc-match takes tens of milliseconds; it runs while the rest is put together.
            var fontsLoading = Task.Run(() => FontSet.Load(memory));
            parts.prefs = new SqlitePreferenceStore(Path.Combine(paths.data, "preferences.db"), memory);
            var app = new DesktopApplication(memory, paths.data, options.language);
            parts.app = app;
            var services = Services(resources, paths, memory, app, capture);
            var engine = new GameEngine(new EngineOptions
            {
                log = memory, prefs = parts.prefs, application = app, resources = resources,
                spriteCacheDirectory = Path.Combine(paths.cache, "sprites"),
                services = services,
                // Rasters, mip chains and encodes in parallel on the pool.
                work = ThreadPoolWork.Instance,
                mainThread = mainThread,
            });
            parts.engine = engine;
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
                return Parts.Stopped(2, parts);
            }
            var startScene = options.shotReel != null ? developer!.gunBench : options.scene ?? MainScene.Name;
            if (!engine.Scenes.IsRegistered(startScene))
            {
                memory.Error(developer == null
                    ? $"There is no scene '{startScene}' to start in (the developer scenes come with the build output, not the packages)."
                    : $"There is no scene '{startScene}' to start in.");
                return Parts.Stopped(2, parts);
            }
            var starting = engine.Scenes.LoadSceneAsync(startScene);
            parts.starting = starting;
            if (startScene == MainScene.Name) MainScene.PrepareCurtain();
            // The reel's scene is built after a first frame of bare colour, every other one in the first frame.
            starting.allowSceneActivation = options.shotReel == null;
            engine.Scenes.holdLaterBuilds = true;
            parts.fonts = fontsLoading.GetAwaiter().GetResult();
            if (parts.fonts == null) return Parts.Stopped(2, parts);
            // Listening before the first frame: a later start may ask this window to come forward from then on.
            parts.listening?.Wait();
            return parts;
        }
        catch
        {
            parts.Dispose();
            throw;
        }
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
