using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Diagnostics;
using Brasshold.Platform;

namespace Brasshold.Desktop.Platform;

/// <summary>
/// The app's screen capture over the renderer's: the back buffer of the frame just drawn. The
/// renderer exists only once the window has its graphics device, so it is asked for each time.
/// </summary>
public sealed class DesktopScreenCapture(Func<ScreenCapture?> capture, ILog log) : IScreenCapture
{
    public SpriteImage? Capture(Rect? area)
    {
        if (capture() is not { } screen)
        {
            log.Warning("The screen cannot be read before the window has drawn; nothing was captured.");
            return null;
        }
        return Hand(screen.Capture(area));
    }

    public SpriteImage? CaptureScene(Rect? area, int topCanvasOrder)
    {
        if (capture() is not { } screen)
        {
            log.Warning("The scene cannot be drawn before the window has its graphics; nothing was captured.");
            return null;
        }
        return Hand(screen.CaptureScene(area, topCanvasOrder));
    }

    // The pixels are handed over, not copied: each capture reads into a fresh buffer.
    static SpriteImage? Hand(CapturedImage? image) =>
        image == null ? null : new SpriteImage("screenshot", image.width, image.height, image.rgba);
}
