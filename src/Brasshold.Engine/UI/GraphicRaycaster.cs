using System.Numerics;

namespace Brasshold.Engine.UI;

/// <summary>
/// Finds raycast targets under a screen point in one canvas, topmost first: later siblings before
/// earlier ones, children before their parent (they draw over it).
/// </summary>
internal static class GraphicRaycaster
{
    /// <summary>
    /// Goes up each time a raycast filter is asked. A filter may answer from anything (a picture's
    /// pixels coming in), so a raycast that asked one cannot be taken as still valid later.
    /// </summary>
    internal static int filtersAsked;

    internal static Graphic? Raycast(Canvas canvas, Vector2 point, List<Graphic>? all)
    {
        var parent = canvas.transform.parent;
        var parentWorld = parent?.localToWorldMatrix ?? Matrix4x4.Identity;
        // Groups on plain objects above the canvas gate it too, as they gate its controls.
        var blocks = true;
        if (parent != null) CanvasGroup.GetEffective(parent, out _, out _, out blocks);
        return Walk(canvas.sceneObject, point, parentWorld, canvas.transform.ParentChildRect(), blocks, all);
    }

    // Rectangles go down with the walk: each is worked out once from its parent's.
    static Graphic? Walk(SceneObject o, Vector2 point, in Matrix4x4 parentWorld, in Rect parentRect, bool blocks, List<Graphic>? all)
    {
        if (!o.activeSelf) return null;
        var t = o.transform;
        var world = t.LocalMatrixIn(parentRect) * parentWorld;
        var rect = t.ChildRect(parentRect);
        float alpha = 1;
        var interactable = true;
        CanvasGroup.Fold(o, ref alpha, ref interactable, ref blocks);

        var children = o.transform.childList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = Walk(children[i].sceneObject, point, world, rect, blocks, all);
            if (hit != null) return hit;
        }
        if (!blocks) return null;

        var comps = o.componentList;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic g || !g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (!Hits(g, world, rect, point)) continue;
            if (all == null) return g;
            all.Add(g);
        }
        return null;
    }

    static bool Hits(Graphic g, in Matrix4x4 world, in Rect rect, Vector2 point)
    {
        if (g.transform is not RectTransform) return false;
        if (!RectTransformUtility.ScreenToLocal(world, point, out var local) || !rect.Contains(local)) return false;
        var comps = g.sceneObject.componentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not IRaycastFilter filter || !c.enabled || !c.IsAlive) continue;
            filtersAsked++;
            try
            {
                if (!filter.IsRaycastLocationValid(point, null)) return false;
            }
            catch (Exception e)
            {
                g.sceneObject.engine?.Log.Error($"Raycast filter {c.GetType().Name} on '{g.name}' failed: {e}");
                return false;
            }
        }
        return true;
    }
}
