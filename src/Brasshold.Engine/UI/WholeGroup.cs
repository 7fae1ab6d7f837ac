namespace Brasshold.Engine.UI;

/// <summary>
/// A dialog, popup or advert that appears whole: from the frame it is shown, nothing of it is
/// drawn until every picture in it can be drawn, so no frame shows its texts before its panel.
/// Once shown it stays shown; it waits again only when it is shown anew (enabled again). Touches
/// still land on it while it waits, so nothing beneath reacts to them.
/// </summary>
public sealed class WholeGroup : Component
{
    /// <summary>True once it was drawn whole since it was last enabled.</summary>
    public bool shown { get; internal set; }

    protected internal override void OnDisable() => shown = false;

    /// <summary>Adds the group to <paramref name="o"/> unless it has one.</summary>
    public static WholeGroup On(SceneObject o) => o.GetComponent<WholeGroup>() ?? o.AddComponent<WholeGroup>();
}
