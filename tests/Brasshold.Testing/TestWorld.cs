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

    readonly string _dataPath;
    int _sceneCounter;

    TestWorld(string language, IPreferenceStore? prefs)
    {
        GameEngine.Current?.Dispose();
        _dataPath = Path.Combine(Path.GetTempPath(), "brasshold-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataPath);
        Log = new MemoryLog();
        Prefs = prefs ?? new MemoryPreferenceStore();
        App = new TestApplication(language, _dataPath);
        Resources = new FolderResources(FolderResources.FindDefaultRoot());
        // The world's platform services: recorders behind analytics and the native UI; the media
        // fakes and the advert networks go in when a test first asks for them.
        Services = new AppServices();
        Services.native.analytics = new RecordingAnalytics();
        Services.native.nativeUi = new RecordingNativeUi();
        Engine = new GameEngine(new EngineOptions
        {
            log = Log, prefs = Prefs, application = App, resources = Resources, services = Services,
            // Shared between tests: the same drawings rasterise to the same pixels.
            spriteCacheDirectory = Path.Combine(Path.GetTempPath(), "brasshold-test-sprites"),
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
    public string DataPath => _dataPath;
    public TestPointer Pointer { get; }
    public TestKeys Keys { get; }

    /// <summary>Resizes the screen (pixels); canvases re-scale at once.</summary>
    public void SetScreen(int width, int height) => UISystem.For(Engine).SetScreenSize(width, height);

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
        for (var i = 0; i < frames; i++) Engine.Step(dt);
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
            Engine.Step(dt);
        }
        return condition();
    }

    public double Time => Engine.GameClock.time;
    public double RealTime => Engine.RealClock.time;

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(_dataPath, recursive: true); }
        catch (IOException) { }
    }
}
