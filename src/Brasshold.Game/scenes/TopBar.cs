using System.Numerics;
using Brasshold.Engine;

namespace Brasshold.Scenes;

/// <summary>
/// The pieces along a screen's top edge (title, coins, round counter, back button): dialogs opened
/// over the screen keep below them (<see cref="DialogFit"/>).
/// </summary>
public sealed class TopBar : Component
{
    public List<RectTransform> parts = new();

    /// <summary>
    /// The lowest bottom edge of the parts that show, in screen pixels (y up), or null when none
    /// does. Each part is measured at its laid-out size, so a part popping in does not make a
    /// dialog over it breathe.
    /// </summary>
    public float? LowestEdge()
    {
        if (!IsAlive || !sceneObject.activeInHierarchy) return null;
        float? lowest = null;
        foreach (var part in parts)
        {
            if (part is not { IsAlive: true } || !part.sceneObject.activeInHierarchy || part.parent is not { } parent) continue;
            var local = part.localPosition;
            var bottom = parent.TransformPoint(new Vector3(local.X, local.Y + part.rect.yMin, 0)).Y;
            if (lowest is not { } l || bottom < l) lowest = bottom;
        }
        return lowest;
    }

    /// <summary>Marks <paramref name="parts"/> as the top bar of <paramref name="screen"/>.</summary>
    public static TopBar On(Transform screen, params RectTransform[] parts)
    {
        var bar = screen.sceneObject.AddComponent<TopBar>();
        bar.parts.AddRange(parts);
        return bar;
    }
}
