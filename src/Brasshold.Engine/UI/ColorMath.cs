/*
 * Combines colours for tinting and fading; multiplying and scaling treat alpha just like the other
 * three channels.
 */
namespace Brasshold.Engine.UI;

internal static class ColorMath
{
    internal static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    internal static Color Scale(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);

    internal static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
}
