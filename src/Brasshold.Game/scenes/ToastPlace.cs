using System.Numerics;
using Brasshold.Engine;

namespace Brasshold.Scenes;

/// <summary>
/// Keeps a toast under the screens' top bars and above the gun, clear of the title, the coins, the
/// round counter and the side panel: a portrait window's top bar is two rows, so the toast sits
/// lower there. Checked each frame; it writes only when the shape changed. The desktop's own
/// toasts use the same places.
/// </summary>
public sealed class ToastPlace : Component
{
    /// <summary>The toast's top edge below the window's, in canvas units, landscape and portrait.</summary>
    public const float Top = 190, TallTop = 320;

    public static float TopFor(Vector2 area) => area.Y > area.X ? TallTop : Top;

    protected override void OnEnable() => Place();

    protected override void LateUpdate() => Place();

    void Place()
    {
        if (transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        var y = -TopFor(parent.Size());
        if (rt.anchoredPosition.Y != y) rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
    }
}
