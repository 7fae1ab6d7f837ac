namespace Brasshold.Engine.UI;

/// <summary>
/// A dialog, popup or advert that appears whole: from the frame it is shown, nothing of it is
/// drawn until every picture in it can be drawn, so no frame shows its texts before its panel.
/// Once shown it stays shown; it waits again only when it is shown anew (enabled again). Touches
/// still land on it while it waits, so nothing beneath reacts to them.
/// </summary>
public sealed class WholeGroup : Component
{
    static readonly List<WholeGroup> s_enabled = new();

    static WholeGroup() => GameEngine.RegisterStaticReset(static () => s_enabled.Clear());

    bool _shown;

    /// <summary>True once it was drawn whole since it was last enabled.</summary>
    public bool shown
    {
        get => _shown;
        internal set
        {
            if (_shown == value) return;
            _shown = value;
            UIChanges.Look();
        }
    }

    protected internal override void OnEnable() => s_enabled.Add(this);

    protected internal override void OnDisable()
    {
        shown = false;
        s_enabled.Remove(this);
    }

    /// <summary>Adds the group to <paramref name="o"/> unless it has one.</summary>
    public static WholeGroup On(SceneObject o) => o.GetComponent<WholeGroup>() ?? o.AddComponent<WholeGroup>();

    /// <summary>
    /// A group on a canvas sorted above <paramref name="sortingOrder"/> is drawn, or is about to be:
    /// every picture in it has its pixels (their copies go up within a frame or two).
    /// </summary>
    public static bool AnyReadyAbove(int sortingOrder)
    {
        for (var i = 0; i < s_enabled.Count; i++)
        {
            var g = s_enabled[i];
            if (g.IsAlive && g.GetComponentInParent<Canvas>() is { } c && c.rootCanvas.sortingOrder > sortingOrder
                && (g.shown || PicturesIn(g.sceneObject)))
                return true;
        }
        return false;
    }

    static bool PicturesIn(SceneObject o)
    {
        if (!o.activeSelf) return true;
        var comps = o.componentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Image { isActiveAndEnabled: true, sprite: { isLoaded: false } }) return false;
        var children = o.transform.childList;
        for (var i = 0; i < children.Count; i++)
            if (!PicturesIn(children[i].sceneObject)) return false;
        return true;
    }
}
