/*
 * Drives components from creation to destruction through the engine's hooks. Refresh compares a
 * component's state with its object's and runs Awake, OnEnable or OnDisable as needed, queueing a
 * first Start; RunStarts and RunUpdates then serve the queued and the updatable components.
 * QueueDestroy only marks and lists an object, and FlushDestroys tears the listed ones down. Hooks
 * may re-enter this class, so the per-frame passes take a count or a batch first, and a
 * component's state changes before its hook is called.
 */
namespace Brasshold.Engine.Runtime;

/// <summary>
/// Decides which hooks a component is owed when its object's activity, its enabled flag or its
/// scene changes, keeps the update list, the pending starts and the deferred destroys.
/// </summary>
internal sealed class Lifecycle
{
    readonly GameEngine _engine;
    readonly Component.UpdateList _updatable = new();
    readonly List<Component> _pendingStart = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<EngineObject> _destroyBatch = new();

    internal Lifecycle(GameEngine engine) { _engine = engine; }

    internal int updatableCount => _updatable.count;
    internal int pendingDestroyCount => _destroyQueue.Count;

    static bool ShouldBeEnabled(Component c)
    {
        if (c.isDestroyed || !c.enabled || c.attachedObject == null) return false;
        var o = c.attachedObject;
        return o.isLive && o.activeInHierarchy;
    }

    /// <summary>Brings one component up to date with its object.</summary>
    internal void Refresh(Component c)
    {
        if (c is Transform || c.isDestroyed) return;
        var o = c.attachedObject!;
        if (c.lifecycleState == LifecycleState.Created && o.isLive && o.activeInHierarchy)
        {
            c.MarkAwake();
            _engine.Invoke(c, Hook.Awake);
            // Awake may have destroyed or detached the component. The test for being enabled also
            // comes after Awake, so a component that disables itself there gets no OnEnable.
            if (c.isDestroyed || c.attachedObject == null) return;
        }
        var should = ShouldBeEnabled(c);
        if (should && !c.isActiveAndEnabled)
        {
            c.MarkEnabled();
            _updatable.Add(c);
            _engine.Invoke(c, Hook.OnEnable);
            // A component disabled before its Start ran is still in the Awake state, so enabling
            // it again can queue it once more.
            if (c.lifecycleState == LifecycleState.Awake && c.TryQueueStart()) _pendingStart.Add(c);
        }
        else if (!should && c.isActiveAndEnabled)
        {
            Disable(c);
        }
    }

    void Disable(Component c)
    {
        c.MarkDisabled();
        // Routines stop and the disable token is cancelled before OnDisable runs, so the hook
        // finds them already ended.
        _engine.Routines.StopAll(c);
        _engine.Lifetimes.ReleaseOnDisable(c);
        _engine.Invoke(c, Hook.OnDisable);
    }

    /// <summary>Brings every component of an object and its descendants up to date, depth first.</summary>
    internal void RefreshTree(SceneObject o)
    {
        var comps = o.componentList;
        for (var i = 0; i < comps.Count; i++) Refresh(comps[i]);
        var children = o.transform.childList;
        for (var i = 0; i < children.Count; i++) RefreshTree(children[i].sceneObject);
    }

    internal void RunStarts()
    {
        var count = _pendingStart.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _pendingStart[i];
            c.StartDequeued();
            if (c.lifecycleState != LifecycleState.Awake || !c.isActiveAndEnabled) continue;
            c.MarkStarted();
            _engine.Invoke(c, Hook.Start);
        }
        // Starts queued by the hooks above stay for the next call: with 3 taken and 1 added, the
        // removal leaves that 1 at the front.
        _pendingStart.RemoveRange(0, count);
    }

    // Components added during the pass wait for the next frame, as new objects should.
    internal void RunUpdates(bool late)
    {
        var count = _updatable.length;
        var hook = late ? Component.LateUpdateHook : Component.UpdateHook;
        for (var i = 0; i < count; i++)
        {
            var c = _updatable.Owed(i, hook);
            // A component whose Start has not run yet gets no update, even when enabled.
            if (c == null || !c.isActiveAndEnabled || c.lifecycleState != LifecycleState.Started) continue;
            _engine.Invoke(c, late ? Hook.LateUpdate : Hook.Update);
        }
    }

    internal void UpdatesPaused(Component c, bool paused) => _updatable.SetPaused(c, paused);

    internal void QueueDestroy(EngineObject obj)
    {
        obj.MarkDestroyQueued();
        _destroyQueue.Add(obj);
    }

    /// <summary>End of frame: runs the destroys asked for during the frame (and those they ask for).</summary>
    internal void FlushDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            // The batch leaves the queue free for hooks to add to: if destroying A asks for B, the
            // next round of the loop destroys B in this same flush.
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            for (var i = 0; i < _destroyBatch.Count; i++)
            {
                switch (_destroyBatch[i])
                {
                    case SceneObject o: DestroyNow(o); break;
                    case Component c: DestroyComponent(c); break;
                }
            }
            _destroyBatch.Clear();
        }
        _updatable.Compact();
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.isDestroyed) return;
        // The whole tree gets its OnDisable calls before this pass makes its first OnDestroy call.
        DisableTree(o);
        DestroyTree(o);
        // The parent decides whether the object is a scene root, so it is read before detaching.
        if (o.transform.parent == null) o.scene?.RemoveRoot(o);
        o.transform.DetachFromParent();
    }

    void DisableTree(SceneObject o)
    {
        var comps = o.componentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].isActiveAndEnabled) Disable(comps[i]);
        var children = o.transform.childList;
        for (var i = 0; i < children.Count; i++) DisableTree(children[i].sceneObject);
    }

    void DestroyTree(SceneObject o)
    {
        var comps = o.componentList;
        for (var i = 0; i < comps.Count; i++) DestroyComponentState(comps[i]);
        o.MarkDestroyed();
        _engine.Unregister(o);
        var children = o.transform.childList;
        for (var i = 0; i < children.Count; i++) DestroyTree(children[i].sceneObject);
    }

    void DestroyComponent(Component c)
    {
        if (c.isDestroyed) return;
        if (c.isActiveAndEnabled) Disable(c);
        DestroyComponentState(c);
        c.attachedObject?.RemoveComponentInstance(c);
    }

    void DestroyComponentState(Component c)
    {
        if (c.isDestroyed) return;
        var wasAwake = c.MarkLifeEnded();
        _updatable.Remove(c);
        // Catches routines started since Disable, which Routines can allow from OnDisable while
        // the object is live.
        _engine.Routines.StopAll(c);
        if (wasAwake) _engine.Invoke(c, Hook.OnDestroy);
        // Released last, so subscriptions tied to the component are still in place while OnDestroy
        // runs.
        _engine.Lifetimes.Release(c);
    }
}

internal enum Hook { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }
