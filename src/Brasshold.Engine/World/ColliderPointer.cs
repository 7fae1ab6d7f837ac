using System.Numerics;
using Brasshold.Engine.Registries;

namespace Brasshold.Engine;

/// <summary>
/// The pointer over world objects. A press goes to the topmost collider under it, and every
/// enabled component of that collider's object gets <c>OnMouseDown</c>; each held frame they get
/// <c>OnMouseDrag</c> (moved or not) and the release gives <c>OnMouseUp</c> wherever the pointer is.
/// <para>
/// Topmost means drawn last: a collider whose object carries an enabled <see cref="SpriteRenderer"/>
/// ranks by that renderer's draw order (sorting order, then smaller z, then later creation); a
/// collider without one ranks as sorting order 0 at its own z, created when the collider was.
/// </para>
/// </summary>
public sealed class ColliderPointer : IWorldPointer
{
    enum MouseHook { Down, Drag, Up }

    readonly GameEngine _engine;
    readonly WorldRegistry _world;
    SceneObject? _pressed;

    internal ColliderPointer(GameEngine engine, WorldRegistry world)
    {
        _engine = engine;
        _world = world;
    }

    /// <summary>The latest pointer position in screen pixels (origin bottom-left, y up).</summary>
    public Vector2 screenPosition { get; set; }

    /// <summary>The object whose press is being held, if it is still alive.</summary>
    public SceneObject? pressedObject => _pressed is { IsAlive: true } ? _pressed : null;

    /// <summary>The topmost enabled collider under a screen point, seen through the main camera.</summary>
    public BoxCollider2D? HitTest(Vector2 screen)
    {
        var cam = _world.mainCamera;
        if (cam == null) return null;
        var p = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        return HitTestWorld(new Vector2(p.X, p.Y));
    }

    public BoxCollider2D? HitTestWorld(Vector2 worldPoint)
    {
        BoxCollider2D? best = null;
        int bestOrder = 0;
        float bestZ = 0;
        long bestCreation = 0;
        var list = _world.colliders;
        for (var i = 0; i < list.count; i++)
        {
            var c = list[i];
            if (!c.pointerTarget || !c.OverlapPoint(worldPoint)) continue;
            Rank(c, out var order, out var z, out var creation);
            if (best == null || WorldDrawItem.Compare(order, z, creation, bestOrder, bestZ, bestCreation) > 0)
            {
                best = c;
                bestOrder = order;
                bestZ = z;
                bestCreation = creation;
            }
        }
        return best;
    }

    static void Rank(BoxCollider2D c, out int order, out float z, out long creation)
    {
        var r = c.sceneObject.GetComponent<SpriteRenderer>();
        if (r != null && r.isActiveAndEnabled)
        {
            order = r.sortingOrder;
            creation = r._id;
        }
        else
        {
            order = 0;
            creation = c._id;
        }
        z = c.transform.position.Z;
    }

    public bool Press(Vector2 screen)
    {
        if (_pressed != null) Release(screen);
        screenPosition = screen;
        var hit = HitTest(screen);
        if (hit == null) return false;
        _pressed = hit.sceneObject;
        Send(_pressed, MouseHook.Down);
        return true;
    }

    public void Hold(Vector2 screen)
    {
        screenPosition = screen;
        if (_pressed is { IsAlive: true }) Send(_pressed, MouseHook.Drag);
    }

    public void Release(Vector2 screen)
    {
        screenPosition = screen;
        var o = _pressed;
        _pressed = null;
        if (o is { IsAlive: true }) Send(o, MouseHook.Up);
    }

    void Send(SceneObject o, MouseHook hook)
    {
        var comps = o.componentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            try
            {
                switch (hook)
                {
                    case MouseHook.Down: c.OnMouseDown(); break;
                    case MouseHook.Drag: c.OnMouseDrag(); break;
                    case MouseHook.Up: c.OnMouseUp(); break;
                }
            }
            catch (Exception e)
            {
                _engine.Log.Error($"{c.GetType().Name}.OnMouse{hook} on '{o.name}' failed: {e}");
            }
        }
    }
}
