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
}
