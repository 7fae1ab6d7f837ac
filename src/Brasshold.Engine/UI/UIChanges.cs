namespace Brasshold.Engine.UI;

/// <summary>
/// Counters that go up on every change that could alter what a UI raycast answers or what the
/// canvas groups above a control allow, so a still pointer over a still UI needs no new walk. The
/// setters of what those read bump them (only when the value changes); readers compare for
/// inequality, so one counter serves every engine and a bump from elsewhere costs one extra walk.
/// </summary>
internal static class UIChanges
{
    /// <summary>Anything a raycast reads: the tree, activity, enabled flags, poses and rectangles, targets, gates, canvases.</summary>
    internal static int hits;

    /// <summary>The tree and the canvas groups' interactable gates (what <see cref="Selectable.IsInteractable"/> reads above the control).</summary>
    internal static int groups;

    internal static void Hit() => hits++;

    /// <summary>A change of the tree or of an enabled state: both counters.</summary>
    internal static void Tree()
    {
        hits++;
        groups++;
    }
}
