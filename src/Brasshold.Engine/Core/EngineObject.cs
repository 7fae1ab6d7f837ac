using System.Diagnostics;
using System.Numerics;

namespace Brasshold.Engine;

/// <summary>
/// What scene objects and components share: a name, liveness, and the engine's static entry points
/// for creating and destroying them. A destroyed object stays in memory and answers
/// <see cref="IsAlive"/> false.
/// </summary>
public abstract class EngineObject
{
    static long s_nextId;
    internal readonly long _id = Interlocked.Increment(ref s_nextId);
    bool _destroyed;
    bool _destroyQueued;

    /// <summary>Destroyed (at the end of the frame it was asked for); the object stays in memory.</summary>
    internal bool isDestroyed => _destroyed;
    internal bool isDestroyQueued => _destroyQueued;

    /// <summary>Asked to go at the end of this frame; asked once.</summary>
    internal void MarkDestroyQueued()
    {
        Debug.Assert(!_destroyed && !_destroyQueued, $"{this} was queued for destruction twice");
        _destroyQueued = true;
    }

    /// <summary>Gone for good: never back to alive.</summary>
    internal void MarkDestroyed()
    {
        Debug.Assert(!_destroyed, $"{this} was destroyed twice");
        _destroyed = true;
        UI.UIChanges.Hit();
    }

    public abstract string name { get; set; }

    /// <summary>False once destroyed, and while a kept copy waits for reuse (<see cref="SceneObject.Retire"/>).</summary>
    public bool IsAlive => !_destroyed && !isRetired;

    /// <summary>A kept copy out of use: it answers as destroyed until it is revived.</summary>
    internal virtual bool isRetired => false;

    /// <summary>True for a live object; lets callers write <c>if (obj)</c>-style checks as <c>obj.Alive()</c>.</summary>
    public static bool Alive(EngineObject? o) => o is { IsAlive: true };

    /// <summary>Destroys at the end of the current frame; until then the object is still present.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj._destroyed || obj._destroyQueued) return;
        if (obj is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
        GameEngine.Require().Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys after <paramref name="seconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (obj == null) return;
        if (seconds <= 0) { Destroy(obj); return; }
        GameEngine.Require().Timers.Schedule(seconds, ClockKind.Game, static o => Destroy((EngineObject)o!), obj);
    }

    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        GameEngine.Require().Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.sceneObject, parent);
        var index = original.sceneObject.IndexOfComponent(original);
        return (T)copy.ComponentAt(index);
    }

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Instantiate(original, parent);
        copy.transform.position = position;
        copy.transform.rotation = rotation;
        return copy;
    }

    /// <summary>Moves a root object (and everything under it) into the scene that is never unloaded.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => GameEngine.Require().Scenes.DontDestroyOnLoad(obj);

    /// <summary>Every live component of type T, in creation order of their objects.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false, bool includeTemplates = false) where T : class =>
        GameEngine.Require().FindObjectsOfType<T>(includeInactive, includeTemplates);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        GameEngine.Require().FindFirstObjectOfType<T>(includeInactive, loadedSceneOnly: false);

    /// <summary>
    /// The first live T (inactive ones included) whose object belongs to a loaded scene; stored
    /// templates are skipped. The lookup behind every <c>Inst</c> property.
    /// </summary>
    public static T? FindInLoadedScenes<T>() where T : class =>
        GameEngine.Require().FindFirstObjectOfType<T>(includeInactive: true, loadedSceneOnly: true);

    public override string ToString() => $"{GetType().Name} '{name}'";
}
