using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using R3;

namespace Brasshold.Pooling;

/// <summary>
/// Marks a pooled instance: in use while its object is enabled (or reserved by the pool), free
/// once the object is deactivated. It never destroys its own object; it asks the pool to.
/// </summary>
public class ZPoolItem : Component
{
    static Subject<ZPoolItem> s_destroyEvent = new();

    static ZPoolItem() => GameEngine.RegisterStaticReset(static () =>
    {
        s_destroyEvent.Dispose();
        s_destroyEvent = new Subject<ZPoolItem>();
    });

    public string nameItem = "";
    public bool isNotDestroy;
    public ObservableValue<bool> isActive = new(false);

    /// <summary>Game time of the last change between in use and free (or of creation).</summary>
    public float lastUseTime;

    /// <summary>Instances that ask to be removed from their pool and destroyed.</summary>
    public static Observable<ZPoolItem> destroyZPoolItemEvent => s_destroyEvent;

    protected override void Awake()
    {
        isActive.Subscribe(this, static (_, item) =>
        {
            if (!item.isNotDestroy) item.lastUseTime = Time.time;
        }).AddTo(this);
    }

    protected override void OnEnable() => isActive.Value = true;

    protected override void OnDisable() => isActive.Value = false;

    /// <summary>Removes this instance from its pool, which destroys its object at the end of the frame.</summary>
    public void DestroyItem()
    {
        s_destroyEvent.OnNext(this);
        Destroy(this);
    }
}
