using System.Numerics;

namespace Brasshold.Engine.UI;

/// <summary>
/// The UI of one engine: the screen size, the enabled root canvases, the draw list and the
/// raycast. The renderer reads <see cref="BuildDrawList"/>; the input phase asks <see cref="Raycast"/>.
/// </summary>
public sealed class UISystem
{
    public const int DefaultScreenWidth = GameEngine.DefaultScreenWidth;
    public const int DefaultScreenHeight = GameEngine.DefaultScreenHeight;

    readonly GameEngine _engine;
    readonly List<Canvas> _canvases = new();
    Canvas[] _order = new Canvas[8];
    int _orderCount;
    int _nextSeq;
    readonly UIDrawList _drawList = new();
    readonly UIWitness _listed = new();

    UISystem(GameEngine engine)
    {
        _engine = engine;
        engine.screenResized += ApplyLayouts;
    }

    public static UISystem For(GameEngine engine) => engine.Subsystem(static e => new UISystem(e));

    public static UISystem current => For(GameEngine.Require());

    internal GameEngine engine => _engine;

    // The size lives on the engine; these read it.
    public int screenWidth => _engine.screenWidth;
    public int screenHeight => _engine.screenHeight;

    /// <summary>Goes up by one on every size change.</summary>
    public int screenVersion => _engine.screenVersion;

    void ApplyLayouts()
    {
        for (var i = 0; i < _canvases.Count; i++) _canvases[i].ApplyLayout();
    }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.SetEnableOrder(_nextSeq++);
        _canvases.Add(c);
        UIChanges.Hit();
    }

    internal void Unregister(Canvas c)
    {
        if (_canvases.Remove(c)) UIChanges.Hit();
    }

    /// <summary>
    /// Enabled root canvases, bottom first: canvases drawn behind the world, then the rest; within
    /// each, by sorting order, then by the order they were enabled.
    /// </summary>
    public ReadOnlySpan<Canvas> GetCanvasesInDrawOrder()
    {
        if (_order.Length < _canvases.Count) _order = new Canvas[Math.Max(_canvases.Count, _order.Length * 2)];
        _orderCount = _canvases.Count;
        for (var i = 0; i < _orderCount; i++) _order[i] = _canvases[i];
        // Insertion sort: few canvases, already nearly in order, no allocation.
        for (var i = 1; i < _orderCount; i++)
        {
            var c = _order[i];
            var j = i - 1;
            while (j >= 0 && Compare(_order[j], c) > 0)
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = c;
        }
        for (var i = 0; i < _orderCount; i++) _order[i].ApplyLayout();
        return _order.AsSpan(0, _orderCount);
    }

    static int Compare(Canvas a, Canvas b)
    {
        if (a.renderBehindWorld != b.renderBehindWorld) return a.renderBehindWorld ? -1 : 1;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        return a.enableOrder.CompareTo(b.enableOrder);
    }

    /// <summary>
    /// Every visible graphic in draw order; the list is reused, read it before the next call. It is
    /// built again only when something it reads has changed since the last build.
    /// </summary>
    public UIDrawList BuildDrawList()
    {
        var order = GetCanvasesInDrawOrder();
        if (Unchanged(_listed, UIChanges.drawn)) return _drawList;
        _drawList.Build(order);
        Witness(_listed, UIChanges.drawn);
        return _drawList;
    }

    /// <summary>The topmost raycast target under <paramref name="screenPoint"/>, or none.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => Raycast(screenPoint, overWorld: true, behindWorld: true);

    /// <summary>Only canvases drawn over the world: these come before the world's colliders.</summary>
    public Graphic? RaycastOverWorld(Vector2 screenPoint) => Raycast(screenPoint, overWorld: true, behindWorld: false);

    /// <summary>Only canvases drawn behind the world: these get what the world leaves.</summary>
    public Graphic? RaycastBehindWorld(Vector2 screenPoint) => Raycast(screenPoint, overWorld: false, behindWorld: true);

    Graphic? Raycast(Vector2 screenPoint, bool overWorld, bool behindWorld)
    {
        var order = GetCanvasesInDrawOrder();
        for (var i = order.Length - 1; i >= 0; i--)
        {
            var c = order[i];
            if (c.renderBehindWorld ? !behindWorld : !overWorld) continue;
            var hit = GraphicRaycaster.Raycast(c, screenPoint, null);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Notes, beside the change counter <paramref name="version"/> a walk depends on, what it reads
    /// that no counter covers: the screen and where the parents of root canvases put them (plain
    /// transforms outside every UI tree).
    /// </summary>
    internal void Witness(UIWitness w, int version)
    {
        w.version = version;
        w.screen = screenVersion;
        w.count = _canvases.Count;
        if (w.parents.Length < w.count) w.parents = new Matrix4x4[Math.Max(w.count, w.parents.Length * 2)];
        for (var i = 0; i < w.count; i++) w.parents[i] = ParentPose(_canvases[i]);
        w.valid = true;
    }

    /// <summary>True when a walk now would read what it read when <paramref name="w"/> was noted.</summary>
    internal bool Unchanged(UIWitness w, int version)
    {
        if (!w.valid || w.version != version || w.screen != screenVersion || w.count != _canvases.Count) return false;
        for (var i = 0; i < w.count; i++)
            if (ParentPose(_canvases[i]) != w.parents[i]) return false;
        return true;
    }

    /// <summary>Input fields with the keyboard focus (their carets blink).</summary>
    internal int focusedFields;

    /// <summary>Notes what the renderer read from the draw list and its graphics this frame.</summary>
    internal void NoteDrawn(UIWitness w) => Witness(w, UIChanges.content);

    /// <summary>
    /// True when the draw list and everything the renderer reads from its graphics (pictures and
    /// their pixels, fill, label text and size) are as when <paramref name="w"/> was noted, and no
    /// caret blinks.
    /// </summary>
    internal bool DrawnAsNoted(UIWitness w) => focusedFields == 0 && Unchanged(w, UIChanges.content);

    static Matrix4x4 ParentPose(Canvas c) => c.transform.parent?.localToWorldMatrix ?? Matrix4x4.Identity;

    /// <summary>Every raycast target under the point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        var order = GetCanvasesInDrawOrder();
        for (var i = order.Length - 1; i >= 0; i--) GraphicRaycaster.Raycast(order[i], screenPoint, results);
    }
}
