using Brasshold.Core;
using Brasshold.Engine;

namespace Brasshold.Pooling;

/// <summary>
/// A container whose children are the pooled objects: an inactive child is free. <see cref="Take"/>
/// reuses the earliest free child or appends a new one from the template; nothing is destroyed.
/// </summary>
public class ZSimplePool : Component
{
    public string namePool = "";
    public Transform? path;
    public SceneObject? template;

    protected override void OnEnable() => Resolve();

    void Resolve()
    {
        if (path == null || !path.IsAlive) path = transform;
        if ((template == null || !template.IsAlive) && path.childCount > 0) template = path.GetChild(0).sceneObject;
    }

    /// <summary>
    /// An object of the pool named <paramref name="namPol"/> in a loaded scene, activated when
    /// <paramref name="isActive"/>; none (with an error) when there is no such pool or nothing to
    /// make a new child from.
    /// </summary>
    public static SceneObject? Take(string namPol, bool isActive)
    {
        var pool = Find(namPol);
        if (pool == null)
        {
            GameEngine.Require().Log.Error($"No pool named '{namPol}' in a loaded scene.");
            return null;
        }
        // A pool that was never enabled has not picked its container and template yet.
        if (pool.path == null || !pool.path.IsAlive) pool.Resolve();
        var path = pool.path!;

        SceneObject? obj = null;
        for (var i = 0; i < path.childCount; i++)
        {
            var child = path.GetChild(i).sceneObject;
            if (child.activeSelf) continue;
            obj = child;
            break;
        }
        if (obj == null)
        {
            if (pool.template == null || !pool.template.IsAlive)
            {
                GameEngine.Require().Log.Error($"Pool '{namPol}' has every child in use and no template to make another.");
                return null;
            }
            obj = ZLab.SpawnObj(pool.template, path);
        }
        if (isActive && obj.IsAlive) obj.SetActive(true);
        return obj;
    }

    static ZSimplePool? Find(string name)
    {
        var all = FindObjectsOfType<ZSimplePool>(includeInactive: true);
        for (var i = 0; i < all.Count; i++)
        {
            var p = all[i];
            if (string.Equals(p.namePool, name, StringComparison.Ordinal) && p.sceneObject.scene is { name.Length: > 0 }) return p;
        }
        return null;
    }
}
