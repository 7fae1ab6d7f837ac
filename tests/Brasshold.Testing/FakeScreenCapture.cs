using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;
using Brasshold.Platform;

namespace Brasshold.Testing;

/// <summary>
/// A screen capture without a GPU: it paints the UI draw list of this moment onto a
/// <see cref="background"/> — every image as a flat rectangle of its colour (alpha-blended, sprites
/// not sampled), labels left out — and cuts the area out as the desktop capture does.
/// </summary>
public sealed class FakeScreenCapture : IScreenCapture
{
    readonly List<(Rect? area, int frame)> _requests = new();

    public Color background { get; set; } = Color.black;

    /// <summary>Every request: the area asked for and the frame it came in.</summary>
    public IReadOnlyList<(Rect? area, int frame)> Requests => _requests;

    public SpriteImage? Capture(Rect? area) => Capture(area, int.MaxValue);

    /// <summary>Paints only the canvases drawn behind the world and those up to <paramref name="topCanvasOrder"/>.</summary>
    public SpriteImage? CaptureScene(Rect? area, int topCanvasOrder) => Capture(area, topCanvasOrder);

    SpriteImage? Capture(Rect? area, int topCanvasOrder)
    {
        var engine = GameEngine.Require();
        var ui = UISystem.For(engine);
        int w = ui.screenWidth, h = ui.screenHeight;
        _requests.Add((area, engine.frameCount));

        int x0 = 0, y0 = 0, x1 = w, y1 = h;
        if (area is { } r)
        {
            x0 = Math.Clamp((int)MathF.Floor(r.x), 0, w);
            y0 = Math.Clamp((int)MathF.Floor(r.y), 0, h);
            x1 = Math.Clamp((int)MathF.Floor(r.x) + (int)MathF.Floor(r.width), 0, w);
            y1 = Math.Clamp((int)MathF.Floor(r.y) + (int)MathF.Floor(r.height), 0, h);
        }
        if (x1 <= x0 || y1 <= y0)
        {
            engine.Log.Warning($"Screen capture of {area} on a {w}×{h} screen covers no pixels; nothing was captured.");
            return null;
        }

        var screen = Paint(ui.BuildDrawList(), w, h, topCanvasOrder);
        int cw = x1 - x0, ch = y1 - y0;
        var pixels = new byte[cw * ch * 4];
        for (var row = 0; row < ch; row++)
        {
            // Both buffers are top row first; the area is counted from the bottom.
            var screenRow = h - 1 - (y1 - 1 - row);
            Array.Copy(screen, (screenRow * w + x0) * 4, pixels, row * cw * 4, cw * 4);
        }
        return new SpriteImage("screenshot", cw, ch, pixels);
    }

    byte[] Paint(UIDrawList list, int w, int h, int topCanvasOrder)
    {
        var px = new float[w * h * 3];
        for (var i = 0; i < w * h; i++)
        {
            px[i * 3] = background.r;
            px[i * 3 + 1] = background.g;
            px[i * 3 + 2] = background.b;
        }
        var behind = list.behindWorldCount;
        var items = list.items;
        for (var n = 0; n < items.Length; n++)
        {
            var item = items[n];
            if (item.graphic is not Image) continue;
            if (n >= behind && item.canvas.rootCanvas.sortingOrder > topCanvasOrder) continue;
            var min = System.Numerics.Vector2.Min(System.Numerics.Vector2.Min(item.bottomLeft, item.topLeft), System.Numerics.Vector2.Min(item.topRight, item.bottomRight));
            var max = System.Numerics.Vector2.Max(System.Numerics.Vector2.Max(item.bottomLeft, item.topLeft), System.Numerics.Vector2.Max(item.topRight, item.bottomRight));
            // A pixel is covered when its centre is.
            int ax = Math.Max(0, (int)MathF.Ceiling(min.X - 0.5f)), bx = Math.Min(w, (int)MathF.Ceiling(max.X - 0.5f));
            int ay = Math.Max(0, (int)MathF.Ceiling(min.Y - 0.5f)), by = Math.Min(h, (int)MathF.Ceiling(max.Y - 0.5f));
            var c = item.color;
            var a = Math.Clamp(c.a, 0, 1);
            for (var y = ay; y < by; y++)
            for (var x = ax; x < bx; x++)
            {
                var i = ((h - 1 - y) * w + x) * 3;
                px[i] += (c.r - px[i]) * a;
                px[i + 1] += (c.g - px[i + 1]) * a;
                px[i + 2] += (c.b - px[i + 2]) * a;
            }
        }
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            rgba[i * 4] = (byte)MathF.Round(Math.Clamp(px[i * 3], 0, 1) * 255);
            rgba[i * 4 + 1] = (byte)MathF.Round(Math.Clamp(px[i * 3 + 1], 0, 1) * 255);
            rgba[i * 4 + 2] = (byte)MathF.Round(Math.Clamp(px[i * 3 + 2], 0, 1) * 255);
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }
}
