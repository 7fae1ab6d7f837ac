using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Input;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.Services;
using Brasshold.Engine.UI;
using Brasshold.Platform;

namespace Brasshold.Testing;

/// <summary>
/// A fresh headless engine for one test: in-memory preferences, a captured log, a temporary data
/// folder, the real assets. Every process-wide static is reset when it is created.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    static TestWorld? s_last;
    readonly TempFolder _data;
    int _sceneCounter;

    /// <summary>
    /// The sprite cache of this test run: shared by its worlds (the same drawings rasterise to the
    /// same pixels), never by two runs, and removed when the run ends.
    /// </summary>
    public static string SpriteCachePath { get; } = NewRunCache();

    static string NewRunCache()
    {
        var path = Path.Combine(TempFolder.Root, TempFolder.NewName("sprites-"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(path, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return path;
    }

    TestWorld(string language, IPreferenceStore? prefs)
    {
        // A world left undisposed ends here: its engine and its folder.
        GameEngine.Current?.Dispose();
        s_last?._data.Dispose();
        s_last = this;
        _data = new TempFolder("world-");
        Log = new MemoryLog();
        Prefs = prefs ?? new MemoryPreferenceStore();
        App = new TestApplication(language, _data.Path);
        Resources = new FolderResources(FolderResources.FindDefaultRoot());
        // The world's platform services: recorders behind analytics and the native UI; the media
        // fakes and the advert networks go in when a test first asks for them.
        Services = new AppServices();
        Services.native.analytics = new RecordingAnalytics();
        Services.native.nativeUi = new RecordingNativeUi();
        Work = new SteppedWork();
        Engine = new GameEngine(new EngineOptions
        {
            log = Log, prefs = Prefs, application = App, resources = Resources, services = Services,
            spriteCacheDirectory = SpriteCachePath, work = Work,
        });
        GameEngine.ResetStatics();
        InputSystem.Install(Engine);
        Pointer = new TestPointer(this);
        Keys = new TestKeys(this);
    }

    public static TestWorld Create(string language = "en", IPreferenceStore? prefs = null) => new(language, prefs);

    public GameEngine Engine { get; }
    public MemoryLog Log { get; }
    public IPreferenceStore Prefs { get; }
    public TestApplication App { get; }
    public IResources Resources { get; }
    /// <summary>The platform services this world's engine was made with.</summary>
    public AppServices Services { get; }
    /// <summary>
    /// The engine's background work (rasters, mip chains, encodes): nothing runs until the world is
    /// stepped, then all of it, on the test's thread, before the frame. No test waits on a worker.
    /// </summary>
    public SteppedWork Work { get; }
    public string DataPath => _data.Path;
    public TestPointer Pointer { get; }
    public TestKeys Keys { get; }

    /// <summary>Resizes the screen (pixels); canvases re-scale at once.</summary>
    public void SetScreen(int width, int height) => Engine.SetScreenSize(width, height);

    /// <summary>Builds and loads a scene from <paramref name="build"/>; lifecycle calls begin at once.</summary>
    public Scene Load(Action<Scene> build, string? name = null)
    {
        name ??= "Test" + ++_sceneCounter;
        Engine.Scenes.Register(name, build);
        return Engine.Scenes.LoadScene(name);
    }

    public Scene Load(Action build, string? name = null) => Load(_ => build(), name);

    public void Step(int frames = 1, float dt = FrameTime)
    {
        for (var i = 0; i < frames; i++) Frame(dt);
    }

    // Work queued last frame is done by this one, as a quick worker would have it.
    void Frame(float dt)
    {
        Work.RunAll();
        Engine.Step(dt);
    }

    /// <summary>
    /// Runs all queued background work and hands finished rasters to their sprites, without a frame:
    /// every picture asked for so far has its pixels.
    /// </summary>
    public void FinishWork()
    {
        Work.RunAll();
        Engine.Sprites.ApplyFinished();
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(double seconds, float dt = FrameTime)
    {
        var frames = (int)Math.Ceiling(seconds / dt - 1e-6);
        Step(frames, dt);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="timeoutSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 10, float dt = FrameTime)
    {
        var limit = (int)Math.Ceiling(timeoutSeconds / dt);
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Frame(dt);
        }
        return condition();
    }

    public double Time => Engine.GameClock.time;
    public double RealTime => Engine.RealClock.time;

    public void Dispose()
    {
        Engine.Dispose();
        _data.Dispose();
    }
}
