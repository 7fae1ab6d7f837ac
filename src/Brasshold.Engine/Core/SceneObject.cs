using Brasshold.Engine.UI;

namespace Brasshold.Engine;

/// <summary>
/// A node of a scene (or of a stored template): a name, an active flag, a transform and an
/// ordered list of components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    string _name;
    bool _activeSelf = true;
    readonly List<Component> _components = new(4);

    /// <summary>The components as the engine walks them (no copy); change them only through this object.</summary>
    internal List<Component> componentList => _components;
    Scene? _scene;
    bool _isTemplate;
    readonly GameEngine? _engine;

    public override string name { get => _name; set => _name = value ?? ""; }
    public Transform transform { get; private set; }
    public Scene? scene => _scene;
    public string tag = "";
    public int layer;

    /// <summary>A root object in the scene being built, or in the active scene.</summary>
    public SceneObject(string name, bool rect = false) : this(name, parent: null, rect) { }

    /// <summary>A child of <paramref name="parent"/>, in its scene or template.</summary>
    public SceneObject(string name, Transform? parent, bool rect = false)
    {
        _name = name ?? "";
        _engine = GameEngine.Current;
        transform = rect ? new RectTransform() : new Transform();
        transform.AttachTo(this);
        _components.Add(transform);
        _engine?.Register(this);
        if (parent != null)
        {
            Attach(parent);
        }
        else
        {
            var s = (_engine ?? throw new InvalidOperationException("No engine is running; create templates with SceneObject.CreateTemplate.")).Scenes.TargetScene;
            s.AddRoot(this);
        }
    }

    SceneObject(string name, bool rect, bool template)
    {
        _name = name ?? "";
        _engine = GameEngine.Current;
        _isTemplate = template;
        transform = rect ? new RectTransform() : new Transform();
        transform.AttachTo(this);
        _components.Add(transform);
        _engine?.Register(this);
    }

    /// <summary>A root of a stored template: held outside every scene, never receives lifecycle calls.</summary>
    public static SceneObject CreateTemplate(string name, bool rect = false) => new(name, rect, template: true);

    /// <summary>A root in no scene and no template, for the cloner; it becomes live when attached.</summary>
    internal static SceneObject CreateDetached(string name, bool rect) => new(name, rect, template: false);

    internal GameEngine? engine => _engine;

    public bool isTemplate
    {
        get
        {
            for (var t = transform; t != null; t = t.parent) if (t.sceneObject._isTemplate) return true;
            return false;
        }
    }

    /// <summary>In a scene that has finished loading (not a template, not a scene still being built).</summary>
    public bool isLive => _scene is { isLoaded: true } && !isDestroyed;

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent) if (!t.sceneObject._activeSelf) return false;
            return true;
        }
    }

    bool _retired;
    internal override bool isRetired => _retired;

    /// <summary>Retired and not destroyed since: ready to be revived.</summary>
    public bool isKept => _retired && !isDestroyed;

    /// <summary>
    /// Takes a copy out of use so it can be reused instead of destroyed and instantiated again: it
    /// goes inactive under <paramref name="keeper"/> and, with everything in it, answers
    /// <see cref="EngineObject.IsAlive"/> false and is found by no search until <see cref="Revive"/>.
    /// Its components keep their state; whoever revives it resets what it needs.
    /// </summary>
    public void Retire(Transform keeper)
    {
        ArgumentNullException.ThrowIfNull(keeper);
        if (isDestroyed || _retired) return;
        SetActive(false);
        transform.SetParent(keeper, worldPositionStays: false);
        SetRetired(true);
    }

    /// <summary>Back in use under <paramref name="parent"/>, active; Awake and Start do not run again.</summary>
    public void Revive(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (isDestroyed || !_retired) return;
        SetRetired(false);
        transform.SetParent(parent, worldPositionStays: false);
        SetActive(true);
    }

    void SetRetired(bool value)
    {
        if (_retired != value)
        {
            _engine?.RetiredChanged(value ? 1 : -1);
            if (transform.inUI) UIChanges.Hit();
        }
        _retired = value;
        foreach (var c in transform.childList) c.sceneObject.SetRetired(value);
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        if (transform.inUI) UIChanges.Hit();
        _engine?.Lifecycle.RefreshTree(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"Cannot create {type}."));
        AddComponentInstance(c);
        return c;
    }

    internal void AddComponentInstance(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A scene object has exactly one transform.");
        c.AttachTo(this);
        _components.Add(c);
        UIChanges.Tree(transform.inUI || c is CanvasGroup);
        _engine?.Lifecycle.Refresh(c);
    }

    internal void RemoveComponentInstance(Component c)
    {
        _components.Remove(c);
        UIChanges.Tree(transform.inUI || c is CanvasGroup);
    }

    public int componentCount => _components.Count;
    public Component ComponentAt(int index) => _components[index];
    internal int IndexOfComponent(Component c) => _components.IndexOf(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        return FindInSubtree<T>(this, includeInactive);
    }

    static T? FindInSubtree<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (o._retired || (!includeInactive && !o._activeSelf)) return null;
        var own = o.GetComponent<T>();
        if (own != null) return own;
        foreach (var child in o.transform.childList)
        {
            var found = FindInSubtree<T>(child.sceneObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        Collect(this, includeInactive, results);
    }

    static void Collect<T>(SceneObject o, bool includeInactive, List<T> results) where T : class
    {
        if (o._retired || (!includeInactive && !o._activeSelf)) return;
        o.GetComponents(results);
        foreach (var child in o.transform.childList) Collect(child.sceneObject, includeInactive, results);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth-first: this object, then each child followed by its descendants.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        for (var i = 0; i < transform.childList.Count; i++) transform.childList[i].sceneObject.Walk(visit);
    }

    internal void Attach(Transform parent)
    {
        parent.AddChild(transform);
        SetSceneRecursive(parent.sceneObject._scene);
    }

    internal void Reparent(Transform? newParent)
    {
        if (transform.parent == null) _scene?.RemoveRoot(this);
        transform.DetachFromParent();

        if (newParent != null)
        {
            Attach(newParent);
        }
        else
        {
            var target = _scene ?? (_isTemplate ? null : _engine?.Scenes.TargetScene);
            target?.AddRoot(this);
        }
        _engine?.Lifecycle.RefreshTree(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var c in transform.childList) c.sceneObject.SetSceneRecursive(scene);
    }

    internal int RootIndex() => _scene?.IndexOfRoot(this) ?? 0;
    internal void SetRootIndex(int index) => _scene?.MoveRoot(this, index);

    public override string ToString() => $"SceneObject '{name}'";
}
