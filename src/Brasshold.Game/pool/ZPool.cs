using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using R3;

namespace Brasshold.Pooling;

/// <summary>
/// Named pools of reusable instances, set up in the scene. <see cref="GetItem"/> hands out the
/// first free instance of a pool or makes a new one; releasing is deactivating the instance.
/// With <see cref="timeAutoClearPool"/> above 0, a sweep every 10 s of game time destroys
/// instances that have stayed free that long. The last pool component created decides the setup.
/// </summary>
public class ZPool : Component
{
    public sealed class Pool
    {
        public string name = "";
        public SceneObject? template;
        public Transform? parent;
        public List<ZPoolItem> items = new();
    }

    const double SweepPeriod = 10;

    static ZPool? inst;
    static IDisposable? s_removeSubscription;

    static ZPool() => GameEngine.RegisterStaticReset(static () =>
    {
        inst = null;
        poolList = new List<Pool>();
        s_removeSubscription = null;
    });

    public float timeAutoClearPool;
    public List<Pool> poolSetupList = new();

    /// <summary>The live pool component, inactive ones and stored templates included; none if there is none.</summary>
    public static ZPool? Inst
    {
        get
        {
            if (inst is { IsAlive: true }) return inst;
            var all = FindObjectsOfType<ZPool>(includeInactive: true, includeTemplates: true);
            inst = all.Count > 0 ? all[0] : null;
            return inst;
        }
    }

    /// <summary>The pools the static operations use: the records of the last created pool's setup, in order.</summary>
    public static List<Pool> poolList { get; private set; } = new();

    protected override void Awake()
    {
        poolList = new List<Pool>(poolSetupList);
        // One listener serves every pool component: removal is static and repeats harmlessly,
        // so a listener per component would only pile up across scene loads.
        s_removeSubscription ??= ZPoolItem.destroyZPoolItemEvent.Subscribe(static itm => RemoveItem(itm));
        if (timeAutoClearPool > 0)
        {
            Rx.Interval(SweepPeriod)
                .TakeUntilDisable(this)
                .Subscribe(this, static (_, pool) => pool.ClearNotUseItemPool())
                .AddTo(this);
        }
    }

    /// <summary>
    /// A free instance of the pool named <paramref name="namePool"/>, or a new one in the
    /// template's active state; none when no pool has that name. <paramref name="enable"/> false
    /// reserves the instance without activating it.
    /// </summary>
    public static ZPoolItem? GetItem(string namePool, bool enable)
    {
        var pool = Find(namePool);
        if (pool == null) return null;
        ZPoolItem? free = null;
        var items = pool.items;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].isActive.Value) continue;
            free = items[i];
            break;
        }
        if (free == null) return AddItem(pool);
        if (!free.IsAlive)
        {
            // Destroyed behind the pool's back (its scene went): forget it, so it cannot block reuse.
            items.Remove(free);
            return AddItem(pool);
        }
        free.transform.SetAsLastSibling();
        if (enable) free.sceneObject.SetActive(true);
        else free.isActive.Value = true;
        return free;
    }

    /// <summary>Takes <paramref name="itm"/> out of its pool and destroys its object; an unknown pool name does nothing.</summary>
    public static void RemoveItem(ZPoolItem itm)
    {
        var pool = Find(itm.nameItem);
        if (pool == null) return;
        pool.items.Remove(itm);
        if (itm.IsAlive) Destroy(itm.sceneObject);
    }

    /// <summary>One idle sweep: destroys free instances that have been free for at least <see cref="timeAutoClearPool"/>.</summary>
    public void ClearNotUseItemPool()
    {
        var now = Time.time;
        var doomed = new List<ZPoolItem>();
        for (var p = 0; p < poolList.Count; p++)
        {
            var items = poolList[p].items;
            for (var i = 0; i < items.Count; i++)
            {
                var itm = items[i];
                if (itm.sceneObject.activeInHierarchy || now - itm.lastUseTime < timeAutoClearPool || itm.isNotDestroy) continue;
                doomed.Add(itm);
            }
        }
        foreach (var itm in doomed) RemoveItem(itm);
    }

    /// <summary>Destroys every instance of every pool, in use or not; the pools stay, empty.</summary>
    public static void ClearAllPool()
    {
        var all = new List<ZPoolItem>();
        foreach (var pool in poolList) all.AddRange(pool.items);
        foreach (var itm in all) RemoveItem(itm);
    }

    static Pool? Find(string name)
    {
        for (var i = 0; i < poolList.Count; i++)
            if (string.Equals(poolList[i].name, name, StringComparison.Ordinal)) return poolList[i];
        return null;
    }

    static ZPoolItem? AddItem(Pool pool)
    {
        if (pool.template == null || !pool.template.IsAlive)
        {
            GameEngine.Require().Log.Error($"Pool '{pool.name}' has no template; nothing is made.");
            return null;
        }
        var o = Instantiate(pool.template, pool.parent);
        o.transform.localScale = Vector3.One;
        o.transform.localPosition = Vector3.Zero;
        var itm = o.GetComponent<ZPoolItem>();
        if (itm == null)
        {
            GameEngine.Require().Log.Error($"Pool '{pool.name}': template '{pool.template.name}' has no ZPoolItem; nothing is made.");
            Destroy(o);
            return null;
        }
        itm.nameItem = pool.name;
        pool.items.Add(itm);
        return itm;
    }
}
