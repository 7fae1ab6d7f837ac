namespace Brasshold.Engine;

/// <summary>
/// An asynchronous scene load. Progress climbs to 0.9 while the scene "loads"; a load whose
/// activation is held waits there until <see cref="allowSceneActivation"/> is set, then the new
/// scene replaces the old one and the load is done.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName, float loadSeconds)
    {
        this.sceneName = sceneName;
        this.loadSeconds = loadSeconds;
    }

    public string sceneName { get; }
    internal float loadSeconds;
    internal double elapsed; // summed in double: float frame steps drift below the ready point

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public event Action<SceneLoad>? completed;

    internal void Complete()
    {
        progress = 1;
        isDone = true;
        completed?.Invoke(this);
    }
}
