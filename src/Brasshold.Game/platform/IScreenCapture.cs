using Brasshold.Engine;
using Brasshold.Engine.Assets;

namespace Brasshold.Platform;

/// <summary>
/// Reads back what was drawn this frame. Call it at the end of the frame (a routine waiting for
/// <see cref="Wait.EndOfFrame"/>), on the main thread.
/// </summary>
public interface IScreenCapture
{
    /// <summary>
    /// The whole screen, or the pixels of <paramref name="area"/> (screen pixels, origin at the
    /// bottom-left, cut to the screen), as opaque RGBA with the top row first; none when nothing
    /// could be read.
    /// </summary>
    SpriteImage? Capture(Rect? area);

    /// <summary>
    /// As <see cref="Capture"/>, but of the scene alone: what lies behind the world, the world and
    /// the canvases over it up to sort order <paramref name="topCanvasOrder"/>; the app's overlays
    /// above that (adverts, banner, dialogs, toasts) are not in the picture.
    /// </summary>
    SpriteImage? CaptureScene(Rect? area, int topCanvasOrder);
}
