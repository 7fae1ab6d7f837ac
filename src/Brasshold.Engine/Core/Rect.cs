/*
 * Immutable value types for UI geometry and colour, compared by value. A Rect stores one corner
 * and a size, and works out its edges and centre on each read. RectTransform builds its rectangles
 * around the pivot, so x and y there are often negative.
 */
using System.Numerics;

namespace Brasshold.Engine;

public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 Size => new(width, height);
    public Vector2 center => new(x + width / 2, y + height / 2);
    /// <summary>
    /// All four edges count as inside, so a point on an edge shared by two rectangles is in both; a
    /// negative width or height contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;
}

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    /// <summary>
    /// Equal to default(Color), whose alpha is 0 because the parameter default of 1 applies only
    /// when the constructor runs.
    /// </summary>
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f, 1);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        // Short form doubles each digit: "F80" becomes "FF8800".
        if (s.Length == 3) s = string.Concat(s[0], s[0], s[1], s[1], s[2], s[2]);
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"'{hex}' is not a colour (#RRGGBB or #RRGGBBAA).");
        var v = Convert.ToUInt32(s, 16);
        // Six digits carry no alpha, so the colour moves up a byte and opaque fills the low one:
        // 0xFF8800 becomes 0xFF8800FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
