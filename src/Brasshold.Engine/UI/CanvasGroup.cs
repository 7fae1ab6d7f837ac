namespace Brasshold.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree. Alpha multiplies down the tree and interactable and
/// blocksRaycasts are and-ed, each up to (and including) the nearest group that ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component, IHasAlpha
{
    [Authored] float m_Alpha = 1;
    [Authored] bool _interactable = true;
    [Authored] bool _blocksRaycasts = true;
    [Authored] bool _ignoreParentGroups;

    // Properties, not fields, so that raycasts and controls below hear of every change.
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            UIChanges.Tree();
        }
    }

    public bool blocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts == value) return;
            _blocksRaycasts = value;
            UIChanges.Hit();
        }
    }

    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            UIChanges.Tree();
        }
    }

    public float alpha
    {
        get => m_Alpha;
        set
        {
            var v = Math.Clamp(value, 0, 1);
            var changed = m_Alpha != v;
            m_Alpha = v;
            if (changed) UIChanges.Look();
        }
    }

    /// <summary>What the groups at and above <paramref name="t"/> add up to.</summary>
    public static void GetEffective(Transform t, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1;
        interactable = true;
        blocksRaycasts = true;
        for (var p = t; p != null; p = p.parent)
        {
            var comps = p.sceneObject.componentList;
            var stop = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                alpha *= g.m_Alpha;
                interactable &= g.interactable;
                blocksRaycasts &= g.blocksRaycasts;
                stop |= g.ignoreParentGroups;
            }
            if (stop) break;
        }
    }

    /// <summary>Top-down form of <see cref="GetEffective"/> for tree walks: folds one object's groups into the state.</summary>
    internal static void Fold(SceneObject o, ref float alpha, ref bool interactable, ref bool blocksRaycasts)
    {
        var comps = o.componentList;
        bool any = false, reset = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
            any = true;
            reset |= g.ignoreParentGroups;
        }
        if (!any) return;
        if (reset)
        {
            alpha = 1;
            interactable = true;
            blocksRaycasts = true;
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
            alpha *= g.m_Alpha;
            interactable &= g.interactable;
            blocksRaycasts &= g.blocksRaycasts;
        }
    }
}
