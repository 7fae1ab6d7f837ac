using Brasshold.Engine;

namespace Brasshold.Desktop.Rendering;

/// <summary>Whole screen pixels; origin bottom-left unless said otherwise.</summary>
public readonly record struct PixelRect(int x, int y, int width, int height)
{
    public bool isEmpty => width <= 0 || height <= 0;
}

/// <summary>Turns a requested capture area into the pixels that really exist on the screen.</summary>
internal static class CaptureArea
{
    /// <summary>
    /// The whole screen for none; otherwise the area's lower-left corner and size rounded down to
    /// whole pixels, then cut to the screen. Nothing left (outside, zero or negative size, not a
    /// number) gives an empty rectangle.
    /// </summary>
    public static PixelRect Clamp(Rect? area, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return default;
        if (area is not { } r) return new PixelRect(0, 0, screenWidth, screenHeight);
        if (!float.IsFinite(r.x) || !float.IsFinite(r.y) || !float.IsFinite(r.width) || !float.IsFinite(r.height)) return default;
        long x0 = (long)Math.Floor((double)r.x), y0 = (long)Math.Floor((double)r.y);
        long x1 = x0 + (long)Math.Floor((double)r.width), y1 = y0 + (long)Math.Floor((double)r.height);
        x0 = Math.Clamp(x0, 0, screenWidth);
        y0 = Math.Clamp(y0, 0, screenHeight);
        x1 = Math.Clamp(x1, 0, screenWidth);
        y1 = Math.Clamp(y1, 0, screenHeight);
        return x1 > x0 && y1 > y0 ? new PixelRect((int)x0, (int)y0, (int)(x1 - x0), (int)(y1 - y0)) : default;
    }

    /// <summary>The same pixels counted from the top-left corner, as back-buffer reads want them.</summary>
    public static PixelRect ToTopLeft(PixelRect area, int screenHeight) =>
        area with { y = screenHeight - area.y - area.height };
}
