namespace Brasshold.Engine;

/// <summary>
/// Scenes by name. Builders are registered once; loading a scene builds it, then activates it
/// (lifecycle calls begin), replacing every loaded scene except "DontDestroyOnLoad".
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    readonly GameEngine _engine;
    readonly Dictionary<string, (Action<Scene> build, float loadSeconds)> _builders = new(StringComparer.Ordinal);
    readonly List<Scene> _loaded = new();
    readonly List<SceneLoad> _pending = new();
    readonly List<SceneObject> _keepOnActivate = new();
    readonly List<(Scene scene, Action build, int frame)> _later = new();
    Scene? _building;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        persistentScene = new Scene(PersistentSceneName) { isLoaded = true };
        _loaded.Add(persistentScene);
        // Objects made before any scene is loaded (tests, tools) live here.
        activeScene = new Scene("Untitled") { isLoaded = true };
        _loaded.Add(activeScene);
    }

    public Scene persistentScene { get; }

    /// <summary>The scene new root objects go to when nothing is being built.</summary>
    public Scene activeScene { get; private set; }

    public IReadOnlyList<Scene> loadedScenes => _loaded;

    internal Scene TargetScene => _building ?? activeScene;

    /// <summary>Registers a builder. <paramref name="loadSeconds"/> is how long an async load takes to be ready.</summary>
    public void Register(string name, Action<Scene> build, float loadSeconds = 0)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A scene needs a name.", nameof(name));
        _builders[name] = (build, loadSeconds);
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded) if (s.name == name) return s;
        return null;
    }

    /// <summary>Builds and activates the scene now, unloading the current ones.</summary>
    public Scene LoadScene(string name)
    {
        if (!_builders.TryGetValue(name, out var entry))
        {
            _engine.Log.Error($"Scene '{name}' is not registered.");
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        }
        UnloadCurrent();
        var scene = new Scene(name);
        _building = scene;
        try
        {
            entry.build(scene);
        }
        catch
        {
            // Whatever was built goes live, so the engine never points at an unloaded scene.
            Activate(scene);
            throw;
        }
        Activate(scene);
        return scene;
    }

    void Activate(Scene scene)
    {
        _building = null;
        _loaded.Add(scene);
        activeScene = scene;
        scene.isLoaded = true;
        for (var i = 0; i < _keepOnActivate.Count; i++) MoveToPersistent(_keepOnActivate[i]);
        // A snapshot: an Awake that keeps its object removes it from the roots, and one that loads
        // another scene replaces them.
        var wake = new SceneObject[_keepOnActivate.Count + scene.rootCount];
        _keepOnActivate.CopyTo(wake);
        for (var i = 0; i < scene.rootCount; i++) wake[_keepOnActivate.Count + i] = scene.roots[i];
        _keepOnActivate.Clear();
        foreach (var root in wake) _engine.Lifecycle.RefreshTree(root);
    }

    /// <summary>
    /// Called by a scene's builder: the rest of the scene, built at the start of a later frame (not
    /// before <see cref="holdLaterBuilds"/> is cleared) and woken as a whole, as a first build is.
    /// So a start can show its loading curtain before the long part of the build.
    /// </summary>
    public void BuildLater(Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var scene = _building ?? throw new InvalidOperationException("Only a scene's builder can leave part of it for later.");
        _later.Add((scene, build, _engine.frameCount));
    }

    /// <summary>While set, parts of scenes left for later wait (the window holds them until its first picture is up).</summary>
    public bool holdLaterBuilds { get; set; }

    /// <summary>True while a part of a loaded scene is still to be built.</summary>
    public bool buildingLater => _later.Count > 0;

    void BuildLaterParts()
    {
        if (holdLaterBuilds) return;
        for (var i = 0; i < _later.Count; i++)
        {
            var (scene, build, frame) = _later[i];
            if (frame >= _engine.frameCount) continue;
            _later.RemoveAt(i--);
            if (!scene.isLoaded) continue;
            var known = new HashSet<SceneObject>(scene.roots);
            _building = scene;
            // Not live while it is built, so nothing wakes before the whole part is there.
            scene.isLoaded = false;
            try
            {
                build();
            }
            catch (Exception e)
            {
                _engine.Log.Error($"Building the rest of scene '{scene.name}' failed: {e}");
            }
            finally
            {
                _building = null;
                scene.isLoaded = true;
                for (var k = 0; k < _keepOnActivate.Count; k++) MoveToPersistent(_keepOnActivate[k]);
                var wake = new List<SceneObject>(_keepOnActivate);
                _keepOnActivate.Clear();
                foreach (var root in scene.roots) if (!known.Contains(root)) wake.Add(root);
                foreach (var root in wake) _engine.Lifecycle.RefreshTree(root);
            }
        }
    }

    /// <summary>Starts an asynchronous load; it advances once per frame on real time.</summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        if (!_builders.TryGetValue(name, out var entry))
        {
            _engine.Log.Error($"Scene '{name}' is not registered.");
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        }
        var op = new SceneLoad(name, entry.loadSeconds);
        _pending.Add(op);
        return op;
    }

    internal void Advance(float realDelta)
    {
        if (_later.Count > 0) BuildLaterParts();
        for (var i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            op.elapsed += realDelta;
            var ready = op.elapsed >= op.loadSeconds;
            op.progress = ready ? 0.9f : (float)(0.9 * op.elapsed / op.loadSeconds);
            if (ready && op.allowSceneActivation)
            {
                _pending.RemoveAt(i--);
                try { LoadScene(op.sceneName); }
                catch (Exception e) { _engine.Log.Error($"Loading scene '{op.sceneName}' failed: {e}"); }
                try { op.Complete(); }
                catch (Exception e) { _engine.Log.Error($"Completion of loading '{op.sceneName}' failed: {e}"); }
            }
        }
    }

    void UnloadCurrent()
    {
        for (var i = _loaded.Count - 1; i >= 0; i--)
        {
            var s = _loaded[i];
            if (s == persistentScene) continue;
            foreach (var root in s.roots.ToArray()) _engine.Lifecycle.DestroyNow(root);
            s.isLoaded = false;
            _loaded.RemoveAt(i);
        }
    }

    internal void DontDestroyOnLoad(EngineObject obj)
    {
        var o = obj switch
        {
            SceneObject so => so,
            Component c => c.sceneObject,
            _ => throw new ArgumentException("Only scene objects and components can be kept.", nameof(obj)),
        };
        if (o.transform.parent != null)
        {
            _engine.Log.Warning($"DontDestroyOnLoad only works for root objects; '{o.name}' is a child.");
            return;
        }
        if (o.scene == null)
        {
            _engine.Log.Warning($"DontDestroyOnLoad ignored for '{o.name}': it is a stored template.");
            return;
        }
        if (o.scene == _building)
        {
            // Moving it now would wake it in the middle of the build; it moves as the scene activates.
            if (!_keepOnActivate.Contains(o)) _keepOnActivate.Add(o);
            return;
        }
        MoveToPersistent(o);
    }

    void MoveToPersistent(SceneObject o)
    {
        if (o.isDestroyed || o.scene == persistentScene || o.transform.parent != null) return;
        o.scene?.RemoveRoot(o);
        persistentScene.AddRoot(o);
    }
}
