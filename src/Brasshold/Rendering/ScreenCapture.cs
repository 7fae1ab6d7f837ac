using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Microsoft.Xna.Framework.Graphics;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// Reads what was drawn this frame. The renderer tells it when the frame's drawing is complete;
/// from then until the frame ends (the end-of-frame routines) <see cref="Capture"/> reads the back
/// buffer at once, and <see cref="CaptureAsync"/> asked earlier in the frame completes right then,
/// on the main thread. Areas are screen pixels with the origin at the bottom-left and are cut to the
/// screen; an area with nothing left on the screen gives no picture and a warning in the log.
/// </summary>
public sealed class ScreenCapture
{
    readonly GraphicsDevice _device;
    readonly GameEngine _engine;
    readonly ILog _log;
    readonly List<(Rect? area, TaskCompletionSource<CapturedImage?> done)> _waiting = new();
    int _renderedFrame = -1;

    internal delegate byte[] SceneDrawer(int topCanvasOrder, out int width, out int height);

    readonly SceneDrawer? _drawScene;

    internal ScreenCapture(GraphicsDevice device, GameEngine engine, ILog log, SceneDrawer? drawScene = null)
    {
        _device = device;
        _engine = engine;
        _log = log;
        _drawScene = drawScene;
    }

    /// <summary>
    /// The scene without the app's overlays: drawn again with only the canvases up to sort order
    /// <paramref name="topCanvasOrder"/> over the world, then cut to <paramref name="area"/> as
    /// <see cref="Capture"/> does. Main thread, after this frame's drawing.
    /// </summary>
    public CapturedImage? CaptureScene(Rect? area, int topCanvasOrder)
    {
        if (_drawScene == null) return Capture(area);
        if (!_engine.isMainThread) throw new InvalidOperationException("The scene can only be drawn on the main thread.");
        var pp = _device.PresentationParameters;
        var pixels = CaptureArea.Clamp(area, pp.BackBufferWidth, pp.BackBufferHeight);
        if (pixels.isEmpty)
        {
            _log.Warning($"Scene capture of {Describe(area)} on a {pp.BackBufferWidth}×{pp.BackBufferHeight} screen covers no pixels; nothing was captured.");
            return null;
        }
        var whole = _drawScene(topCanvasOrder, out var w, out var h);
        var topLeft = CaptureArea.ToTopLeft(pixels, h);
        if (topLeft.x == 0 && topLeft.y == 0 && topLeft.width == w && topLeft.height == h) return new CapturedImage(w, h, whole, pixels);
        var data = new byte[topLeft.width * topLeft.height * 4];
        for (var row = 0; row < topLeft.height; row++)
            Array.Copy(whole, ((topLeft.y + row) * w + topLeft.x) * 4, data, row * topLeft.width * 4, topLeft.width * 4);
        return new CapturedImage(topLeft.width, topLeft.height, data, pixels);
    }

    /// <summary>Draws a frame that rested after all (a read must find the picture whole).</summary>
    internal Action? drawIfRested;

    /// <summary>A read is waiting for the end of a frame's drawing.</summary>
    internal bool hasWaiting => _waiting.Count > 0;

    /// <summary>True from the end of this frame's drawing to the end of the frame.</summary>
    public bool frameRendered => _renderedFrame == _engine.frameCount;

    /// <summary>
    /// The screen, or the part of it in <paramref name="area"/>, as drawn this frame. Main thread
    /// only; called before this frame has been drawn it reads an unfinished picture, and says so.
    /// </summary>
    public CapturedImage? Capture(Rect? area = null)
    {
        if (!_engine.isMainThread) throw new InvalidOperationException("The screen can only be read on the main thread.");
        var pp = _device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var pixels = CaptureArea.Clamp(area, w, h);
        if (pixels.isEmpty)
        {
            _log.Warning($"Screen capture of {Describe(area)} on a {w}×{h} screen covers no pixels; nothing was captured.");
            return null;
        }
        if (!frameRendered) drawIfRested?.Invoke();
        if (!frameRendered) _log.Warning("Screen capture before the frame was drawn: the picture is of an unfinished frame.");
        var topLeft = CaptureArea.ToTopLeft(pixels, h);
        var data = new byte[pixels.width * pixels.height * 4];
        _device.GetBackBufferData(new Microsoft.Xna.Framework.Rectangle(topLeft.x, topLeft.y, topLeft.width, topLeft.height), data, 0, data.Length);
        // The window is opaque whatever alpha the blending left behind.
        for (var i = 3; i < data.Length; i += 4) data[i] = 255;
        return new CapturedImage(pixels.width, pixels.height, data, pixels);
    }

    /// <summary>Completes at the end of this frame's drawing (at once if that has passed).</summary>
    public Task<CapturedImage?> CaptureAsync(Rect? area = null)
    {
        if (frameRendered) return Task.FromResult(Capture(area));
        var done = new TaskCompletionSource<CapturedImage?>();
        _waiting.Add((area, done));
        return done.Task;
    }

    internal void OnFrameRendered()
    {
        _renderedFrame = _engine.frameCount;
        if (_waiting.Count == 0) return;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var (area, done) in waiting)
        {
            try { done.SetResult(Capture(area)); }
            catch (Exception e) { done.SetException(e); }
        }
    }

    static string Describe(Rect? area) => area is { } r ? $"({r.x}, {r.y}) {r.width}×{r.height}" : "the whole screen";
}
