using System.Numerics;

namespace Brasshold.Engine.UI;

/// <summary>
/// A component beside a graphic that narrows where the graphic counts as hit (a round button
/// that ignores its transparent corners). Asked only for points inside the graphic's rectangle.
/// </summary>
public interface IRaycastFilter
{
    /// <param name="screenPoint">Screen pixels, origin bottom-left.</param>
    /// <param name="eventCamera">Always none: every canvas is a screen overlay.</param>
    bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera);
}
