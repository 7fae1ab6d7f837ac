/*
 * Turns hex colour text into an SKColor, answering false for bad input so that callers word the
 * error themselves.
 */
using System.Globalization;
using SkiaSharp;

namespace Brasshold.Tools.GunPreview;

internal static class ColorParser
{
    // #RRGGBB or #RRGGBBAA (alpha last, as the gun files write it).
    public static bool TryParse(string? text, out SKColor color)
    {
        color = SKColors.Transparent;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
            return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return false;
        // Six digits gain an opaque alpha: D4D4D4 becomes D4D4D4FF, matching the eight-digit
        // layout.
        if (text.Length == 7)
            v = (v << 8) | 0xFF;
        color = new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
