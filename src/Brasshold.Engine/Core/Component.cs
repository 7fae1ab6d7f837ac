using System.Collections;
using System.Diagnostics;
using Brasshold.Engine.UI;

namespace Brasshold.Engine;

/// <summary>Where a component stands in its life. Moves only forward.</summary>
public enum LifecycleState { Created, Awake, Started, Destroyed }

/// <summary>
/// Base of every behaviour on a scene object. The engine calls the hooks in this order:
/// <c>Awake</c> once, the first time the object is active in a loaded scene; <c>OnEnable</c> each
/// time it becomes active and enabled; <c>Start</c> once, at the start of the next frame's update
/// phase; then every frame <c>Update</c> and <c>LateUpdate</c>; <c>OnDisable</c> when it stops being
/// active and enabled; <c>OnDestroy</c> at the end of the frame in which it was destroyed.
/// Components of stored templates and of scenes still being built receive no calls.
/// </summary>
public abstract partial class Component : EngineObject
{
    bool _enabled = true;
    LifecycleState _state;
    bool _enableInvoked;
    bool _startQueued;
    SceneObject? _sceneObject;

    // Where the engine's update list holds this component; -1 when it holds it nowhere. Written
    // only by that list (UpdateList).
    int _updateSlot = -1;

    // On an object in a UI tree: its changes can alter what the UI hits or draws.
    bool inUI => _sceneObject?.transform.inUI ?? false;

    /// <summary>The object this component sits on; null until it is added to one.</summary>
    internal SceneObject? attachedObject => _sceneObject;

    internal override bool isRetired => _sceneObject is { isRetired: true };

    internal bool isStartQueued => _startQueued;

    // The lifecycle's transitions: Created → Awake → Started, each once; enabled and disabled in
    // turn, never before Awake or after the end; Destroyed once, from any state. Debug builds
    // stop at a transition out of order.

    internal void AttachTo(SceneObject o)
    {
        Debug.Assert(_sceneObject == null, $"{GetType().Name} is already on '{_sceneObject?.name}'");
        _sceneObject = o;
    }

    internal void MarkAwake()
    {
        Debug.Assert(_state == LifecycleState.Created, $"{GetType().Name} woke from {_state}");
        _state = LifecycleState.Awake;
    }

    internal void MarkStarted()
    {
        Debug.Assert(_state == LifecycleState.Awake && _enableInvoked, $"{GetType().Name} started from {_state}, enabled {_enableInvoked}");
        _state = LifecycleState.Started;
    }

    internal void MarkEnabled()
    {
        Debug.Assert(!_enableInvoked && _state is LifecycleState.Awake or LifecycleState.Started, $"{GetType().Name} enabled from {_state}, enabled {_enableInvoked}");
        _enableInvoked = true;
        // A group gates the raycasts of canvases below it even from a plain object above them.
        UIChanges.Tree(inUI || this is CanvasGroup);
    }

    internal void MarkDisabled()
    {
        Debug.Assert(_enableInvoked, $"{GetType().Name} disabled while not enabled");
        _enableInvoked = false;
        UIChanges.Tree(inUI || this is CanvasGroup);
    }

    /// <summary>Queues the first Start once; false when it is already queued.</summary>
    internal bool TryQueueStart()
    {
        if (_startQueued) return false;
        _startQueued = true;
        return true;
    }

    internal void StartDequeued() => _startQueued = false;

    /// <summary>Ends the component's life; true when it had woken (so it is owed its OnDestroy).</summary>
    internal bool MarkLifeEnded()
    {
        Debug.Assert(_state != LifecycleState.Destroyed, $"{GetType().Name} ended twice");
        var wasAwake = _state != LifecycleState.Created;
        _state = LifecycleState.Destroyed;
        MarkDestroyed();
        return wasAwake;
    }

    public SceneObject sceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => sceneObject.transform;
    public override string name { get => sceneObject.name; set => sceneObject.name = value; }
    public LifecycleState lifecycleState => _state;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (inUI) UIChanges.Hit();
            _sceneObject?.engine?.Lifecycle.Refresh(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy of a loaded scene, and not destroyed.</summary>
    public bool isActiveAndEnabled => _enableInvoked;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Pointer hooks of world objects with a collider: press, every frame while held (moved or not),
    // release (wherever the pointer then is).
    protected internal virtual void OnMouseDown() { }
    protected internal virtual void OnMouseDrag() { }
    protected internal virtual void OnMouseUp() { }

    public T AddComponent<T>() where T : Component, new() => sceneObject.AddComponent<T>();
    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    /// <summary>Runs <paramref name="routine"/> up to its first wait now; it resumes on later frames.</summary>
    public Routine StartRoutine(IEnumerator routine) => GameEngine.Require().Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>
    /// Starts a timed routine that nobody stops by hand: it ends with its iterator or with this
    /// component, and its bookkeeping is reused for a later one.
    /// </summary>
    public void RunRoutine(IEnumerator routine) => GameEngine.Require().Routines.Start(this, routine, pooled: true);

    public void StopAllRoutines() => _sceneObject?.engine?.Routines.StopAll(this);
}
