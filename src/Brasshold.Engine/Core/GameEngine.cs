using System.Collections.Concurrent;
using Brasshold.Engine.Cloning;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.Registries;
using Brasshold.Engine.Runtime;
using Brasshold.Engine.Services;
using Brasshold.Engine.Timing;

namespace Brasshold.Engine;

/// <summary>Reads pointer and key events since the last frame and hands them to the UI and world.</summary>
public interface IInputDispatcher { void Dispatch(); }

/// <summary>
/// The world's side of the pointer: the input dispatcher hands it presses the UI did not take,
/// then every held frame and the release, in screen pixels (origin bottom-left, y up).
/// </summary>
public interface IWorldPointer
{
    bool Press(System.Numerics.Vector2 screenPosition);
    void Hold(System.Numerics.Vector2 screenPosition);
    void Release(System.Numerics.Vector2 screenPosition);
}

/// <summary>Advances the 2D physics and writes bodies back to their transforms.</summary>
public interface IPhysicsStep { void Step(float deltaTime); }

/// <summary>
/// One running engine: clocks, objects, scenes and the frame loop. <see cref="Step"/> is one frame:
/// <list type="number">
/// <item>clocks advance (real by dt, game by dt × timeScale), frame count + 1;</item>
/// <item>work posted from other threads runs;</item>
/// <item>input events are dispatched (UI first, then world colliders);</item>
/// <item>pending <c>Start</c> calls;</item>
/// <item><c>Update</c>, then the reactive frame provider ticks;</item>
/// <item>due timers;</item>
/// <item>timed routines resume;</item>
/// <item>tweens advance;</item>
/// <item><c>LateUpdate</c>;</item>
/// <item>physics;</item>
/// <item>the host renders;</item>
/// <item>end of frame: routines waiting for it resume, then deferred destroys run.</item>
/// </list>
/// Callbacks that throw are logged as errors and the frame goes on.
/// </summary>
public sealed class GameEngine : IDisposable
{
    static GameEngine? s_current;
    static readonly List<Action> s_staticResets = new();

    readonly List<SceneObject> _objects = new();
    readonly Dictionary<Type, object> _subsystems = new();
    readonly ConcurrentQueue<(Action<object?> work, object? state)> _mainThreadQueue = new();
    int _objectsDeadCount;
    int _objectsRetiredCount;

    public GameEngine(EngineOptions options)
    {
        Log = options.log;
        Prefs = options.prefs;
        App = options.application;
        Resources = options.resources;
        Services = options.services;
        Work = options.work ?? ThreadPoolWork.Instance;
        mainThread = options.mainThread ?? Environment.CurrentManagedThreadId;
        s_current = this;
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Timers = new Timers(this);
        Routines = new Routines(this);
        Tweens = new Tweens(this);
        Lifetimes = new Lifetimes();
        Sprites = new Assets.SpriteLibrary(Log, Resources, options.spriteCacheDirectory, Work);
        FrameProvider = new EngineFrameProvider(this);
        GameTime = new EngineTimeProvider(this, ClockKind.Game);
        RealTime = new EngineTimeProvider(this, ClockKind.Real);
        ReactiveSetup.Install(this);
        Audio = new NullAudioBackend(RealClock);
        World = new WorldRegistry(this);
        WorldPointer = World.pointer;
        Physics = World.physics;
    }

    /// <summary>The running engine, through which the static entry points resolve.</summary>
    public static GameEngine? Current => s_current;

    public static GameEngine Require() => s_current ?? throw new InvalidOperationException("No engine is running.");

    /// <summary>
    /// Registers a reset of process-wide state (a static <c>Inst</c>, a static stream). Resets run
    /// whenever a new engine starts, so one test's leftovers never reach the next.
    /// </summary>
    public static void RegisterStaticReset(Action reset)
    {
        lock (s_staticResets) if (!s_staticResets.Contains(reset)) s_staticResets.Add(reset);
    }

    public static void ResetStatics()
    {
        Action[] resets;
        lock (s_staticResets) resets = s_staticResets.ToArray();
        foreach (var r in resets) r();
    }

    public ILog Log { get; }
    public IPreferenceStore Prefs { get; }
    public IApplication App { get; }
    public IResources Resources { get; }
    /// <summary>The app's platform services as handed over at creation; none in a bare engine.</summary>
    public IEngineServices? Services { get; }
    /// <summary>Where rasters, mip chains and picture encodes run off the frame loop.</summary>
    public IWorkScheduler Work { get; }
    public SceneManager Scenes { get; }
    public Timers Timers { get; }
    public Routines Routines { get; }
    public Tweens Tweens { get; }
    public Assets.SpriteLibrary Sprites { get; }
    internal Lifecycle Lifecycle { get; }
    internal Lifetimes Lifetimes { get; }
    public EngineFrameProvider FrameProvider { get; }
    public TimeProvider GameTime { get; }
    public TimeProvider RealTime { get; }

    public IInputDispatcher? Input { get; set; }
    public IWorldPointer? WorldPointer { get; set; }
    public IPhysicsStep? Physics { get; set; }
    public Action? Render { get; set; }

    /// <summary>Cameras, sprites, particles, colliders and bodies of the running scenes.</summary>
    public WorldRegistry World { get; }

    /// <summary>The sound device; headless runs keep the null backend, which still times every sound.</summary>
    public IAudioBackend Audio { get; set; }

    public const int DefaultScreenWidth = 1920;
    public const int DefaultScreenHeight = 1080;

    /// <summary>
    /// The window's drawing area in pixels: the one screen size UI and world both read. The host
    /// sets it on resize (tests too) through <see cref="SetScreenSize"/>.
    /// </summary>
    public int screenWidth { get; private set; } = DefaultScreenWidth;
    public int screenHeight { get; private set; } = DefaultScreenHeight;

    /// <summary>Goes up by one on every size change.</summary>
    public int screenVersion { get; private set; }

    /// <summary>Raised after the size changed; the UI re-lays its canvases out at once.</summary>
    internal event Action? screenResized;

    public void SetScreenSize(int width, int height)
    {
        // A minimised window reports 0; keep the canvases and cameras finite.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == screenWidth && height == screenHeight) return;
        screenWidth = width;
        screenHeight = height;
        screenVersion++;
        screenResized?.Invoke();
    }

    public Clock GameClock { get; } = new();
    public Clock RealClock { get; } = new();
    public int frameCount { get; private set; }
    public int mainThread { get; }
    public bool isMainThread => Environment.CurrentManagedThreadId == mainThread;

    float _timeScale = 1;
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Live scene objects, templates included; retired copies waiting for reuse are not.</summary>
    public int liveObjectCount => _objects.Count - _objectsDeadCount - _objectsRetiredCount;

    internal void RetiredChanged(int change) => _objectsRetiredCount += change;

    public void Step(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        RealClock.Advance(dt);
        GameClock.Advance(dt * _timeScale);
        frameCount++;

        Scenes.Advance(dt);
        RunMainThreadQueue();
        Sprites.ApplyFinished();
        if (Input != null) Guard(static e => e.Input!.Dispatch());
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates(late: false);
        FrameProvider.Tick();
        Timers.Run();
        Routines.RunFrame();
        Tweens.Run();
        Lifecycle.RunUpdates(late: true);
        if (Physics != null) Guard(static e => e.Physics!.Step(e.GameClock.deltaTime));
        if (Render != null) Guard(static e => e.Render!());
        Routines.RunEndOfFrame();
        Lifecycle.FlushDestroys();
        CompactObjects();
    }

    /// <summary>
    /// The engine's one <typeparamref name="T"/> (the UI, the input system, a game's template
    /// cache), made by <paramref name="create"/> the first time it is asked for and kept for the
    /// engine's life. The one way a subsystem attaches to an engine; a new engine starts with none.
    /// </summary>
    public T Subsystem<T>(Func<GameEngine, T> create) where T : class
    {
        if (_subsystems.TryGetValue(typeof(T), out var known)) return (T)known;
        var made = create(this);
        _subsystems[typeof(T)] = made;
        return made;
    }

    /// <summary>Queues work for the main thread's next frame; safe from any thread.</summary>
    public void Post(Action<object?> work, object? state = null) => _mainThreadQueue.Enqueue((work, state));

    public void Post(Action work) => Post(static s => ((Action)s!)(), work);

    void RunMainThreadQueue()
    {
        // Only what was queued before this frame began; work that posts more waits a frame.
        var n = _mainThreadQueue.Count;
        while (n-- > 0 && _mainThreadQueue.TryDequeue(out var item)) Invoke(item.work, item.state);
    }

    void Guard(Action<GameEngine> phase)
    {
        try { phase(this); }
        catch (Exception e) { Log.Error($"Frame phase failed: {e}"); }
    }

    internal void Invoke(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.Start: c.Start(); break;
                case Hook.Update: c.Update(); break;
                case Hook.LateUpdate: c.LateUpdate(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name}.{hook} on '{SafeName(c)}' failed: {e}");
        }
    }

    internal void Invoke(Action<object?> action, object? state)
    {
        try { action(state); }
        catch (Exception e) { Log.Error($"Callback failed: {e}"); }
    }

    internal void Invoke(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"Callback failed: {e}"); }
    }

    static string SafeName(Component c) => c.attachedObject?.name ?? "?";

    internal void Register(SceneObject o) => _objects.Add(o);

    internal void Unregister(SceneObject o)
    {
        _objectsDeadCount++;
        if (o.isRetired) _objectsRetiredCount--;
    }

    void CompactObjects()
    {
        // At once, not in batches: a destroyed object keeps its components, and through them
        // pictures (a closed share dialog's preview) that would otherwise stay until enough died.
        if (_objectsDeadCount == 0) return;
        _objects.RemoveAll(static o => o.isDestroyed);
        _objectsDeadCount = 0;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive, bool includeTemplates) where T : class
    {
        var result = new List<T>();
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.isDestroyed || o.isRetired) continue;
            if (o.scene == null && !includeTemplates) continue;
            if (!includeInactive && !o.activeInHierarchy) continue;
            o.GetComponents(result);
        }
        return result;
    }

    internal T? FindFirstObjectOfType<T>(bool includeInactive, bool loadedSceneOnly) where T : class
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.isDestroyed || o.isRetired) continue;
            if (loadedSceneOnly ? o.scene is not { isLoaded: true } || o.scene.name.Length == 0 : o.scene == null) continue;
            if (!includeInactive && !o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.isDestroyed) throw new ArgumentException($"Cannot instantiate destroyed '{original.name}'.");
        var copy = TemplateCloner.Clone(original);
        if (parent != null)
        {
            copy.Attach(parent);
            if (worldPositionStays)
            {
                copy.transform.position = original.transform.position;
                copy.transform.rotation = original.transform.rotation;
            }
        }
        else
        {
            Scenes.TargetScene.AddRoot(copy);
        }
        Lifecycle.RefreshTree(copy);
        return copy;
    }

    public void Dispose()
    {
        if (s_current == this) s_current = null;
        ReactiveSetup.Uninstall(this);
        Timers.Clear();
        Prefs.Dispose();
    }
}

public sealed class EngineOptions
{
    public required ILog log { get; init; }
    public required IPreferenceStore prefs { get; init; }
    public required IApplication application { get; init; }
    public required IResources resources { get; init; }

    /// <summary>Where rasterised sprites are kept between runs; none keeps nothing.</summary>
    public string? spriteCacheDirectory { get; init; }

    /// <summary>The app's platform services; built by the host (or the test world) in one place.</summary>
    public IEngineServices? services { get; init; }

    /// <summary>Where background work runs; the thread pool when none is given (tests give a stepped one).</summary>
    public IWorkScheduler? work { get; init; }

    /// <summary>The managed id of the thread that will step the engine, when it is not the one making it
    /// (the desktop makes its engine while the main thread opens the window).</summary>
    public int? mainThread { get; init; }
}
