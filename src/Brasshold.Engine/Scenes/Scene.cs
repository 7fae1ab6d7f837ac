namespace Brasshold.Engine;

/// <summary>A named set of root objects. Objects of a scene still being built receive no lifecycle calls.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    internal Scene(string name) { this.name = name; }

    public string name { get; }
    public bool isLoaded { get; internal set; }
    public int rootCount => _roots.Count;
    public IReadOnlyList<SceneObject> roots => _roots;

    internal void AddRoot(SceneObject o)
    {
        o.SetSceneRecursive(this);
        _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => $"Scene '{name}'";
}
