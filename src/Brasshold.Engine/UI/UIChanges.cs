namespace Brasshold.Engine.UI;

/// <summary>
/// Counters that go up on every change that could alter what a UI raycast answers, what the
/// canvas groups above a control allow or what the draw list holds, so a still pointer over a
/// still UI needs no new walk and a still UI no new list. The
/// setters of what those read bump them (only when the value changes); readers compare for
/// inequality, so one counter serves every engine and a bump from elsewhere costs one extra walk.
/// </summary>
internal static class UIChanges
{
    /// <summary>Anything a raycast reads: the tree, activity, enabled flags, poses and rectangles, targets, gates, canvases.</summary>
    internal static int hits;

    /// <summary>The tree and the canvas groups' interactable gates (what <see cref="Selectable.IsInteractable"/> reads above the control).</summary>
    internal static int groups;

    /// <summary>Anything the draw list reads: all that <see cref="hits"/> counts, colours, tints, group alpha, labels' text, whole groups shown.</summary>
    internal static int drawn;

    /// <summary>All that <see cref="drawn"/> counts and what the renderer reads from the listed graphics: pictures (and their pixels), fill, label sizes.</summary>
    internal static int content;

    internal static void Hit()
    {
        hits++;
        drawn++;
        content++;
    }

    /// <summary>A change of what is drawn that no raycast reads.</summary>
    internal static void Look()
    {
        drawn++;
        content++;
    }

    /// <summary>A change inside a listed graphic that leaves the list as it is.</summary>
    internal static void Content() => content++;

    /// <summary>
    /// A change of the tree or of an enabled state: every counter when it happened in a UI tree;
    /// elsewhere only what a control reads above itself (groups may sit on any ancestor).
    /// </summary>
    internal static void Tree(bool inUI = true)
    {
        groups++;
        if (!inUI) return;
        hits++;
        drawn++;
        content++;
    }
}
