/*
 * Builds an SVG document as a string from a seed, a size and a shape count. It writes six linear
 * and six radial gradients, an optional background, then one rotated group per shape, with a text
 * label after some of them. Everything random comes from one generator in a fixed order, so equal
 * arguments give equal drawings on the same runtime, and adding, removing or moving a draw changes
 * all that follows.
 */
using System.Globalization;
using System.Text;

namespace Brasshold.Bench;

/// <summary>Seeded, machine-drawn SVGs shaped like the app's art: gradients, strokes, curves, groups.</summary>
internal static class BenchArt
{
    public static string Drawing(int seed, int width, int height, int shapes, bool withText = false, bool opaque = false)
    {
        var random = new Random(seed);
        var svg = new StringBuilder(shapes * 200);
        // Invariant culture keeps the decimal point; a decimal comma would split one SVG
        // coordinate into two.
        string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        // The upper bound is exclusive, so values reach ffffff; x6 pads small ones, 255 giving
        // #0000ff.
        string Colour() => $"#{random.Next(0x1000000):x6}";

        svg.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\">");
        svg.Append("<defs>");
        // The count must match the random.Next(6) calls below, or fills would name missing
        // gradients.
        for (int g = 0; g < 6; g++)
        {
            svg.Append(CultureInfo.InvariantCulture, $"<linearGradient id=\"l{g}\" x1=\"0\" y1=\"0\" x2=\"{F(random.NextDouble())}\" y2=\"1\">");
            svg.Append(CultureInfo.InvariantCulture, $"<stop offset=\"0\" stop-color=\"{Colour()}\"/><stop offset=\"0.5\" stop-color=\"{Colour()}\"/><stop offset=\"1\" stop-color=\"{Colour()}\"/></linearGradient>");
            svg.Append(CultureInfo.InvariantCulture, $"<radialGradient id=\"r{g}\"><stop offset=\"0\" stop-color=\"{Colour()}\"/><stop offset=\"1\" stop-color=\"{Colour()}\" stop-opacity=\"0.2\"/></radialGradient>");
        }
        svg.Append("</defs>");
        // A linear gradient covers fully, while the radial ones fade to 0.2 opacity. No random
        // draw happens here, so the shapes stay the same with or without it.
        if (opaque) svg.Append(CultureInfo.InvariantCulture, $"<rect width=\"{width}\" height=\"{height}\" fill=\"url(#l0)\"/>");

        for (int i = 0; i < shapes; i++)
        {
            double x = random.NextDouble() * width, y = random.NextDouble() * height;
            // Between 3 % and 23 % of the shorter side: 9 to 69 for a 400x300 drawing.
            double s = (0.03 + random.NextDouble() * 0.2) * Math.Min(width, height);
            string fill = random.Next(3) switch { 0 => Colour(), 1 => $"url(#l{random.Next(6)})", _ => $"url(#r{random.Next(6)})" };
            string stroke = $"stroke=\"{Colour()}\" stroke-width=\"{F(1 + random.NextDouble() * 4)}\"";
            // Group opacity costs a whole offscreen layer, so like real art only a few groups use it.
            string opacity = i % 8 == 0 ? $" opacity=\"{F(0.5 + random.NextDouble() / 2)}\"" : "";
            // Joined to the stroke text so that all four shape templates below receive it.
            stroke += $" fill-opacity=\"{F(0.6 + random.NextDouble() * 0.4)}\"";
            svg.Append(CultureInfo.InvariantCulture, $"<g transform=\"rotate({F(random.NextDouble() * 360)} {F(x)} {F(y)})\"{opacity}>");
            switch (random.Next(4))
            {
                case 0:
                    svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x - s)}\" y=\"{F(y - s / 2)}\" width=\"{F(2 * s)}\" height=\"{F(s)}\" rx=\"{F(s / 6)}\" fill=\"{fill}\" {stroke}/>");
                    break;
                case 1:
                    svg.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{F(x)}\" cy=\"{F(y)}\" r=\"{F(s / 2)}\" fill=\"{fill}\" {stroke}/>");
                    break;
                case 2:
                    svg.Append(CultureInfo.InvariantCulture, $"<path d=\"M{F(x - s)} {F(y)} C {F(x - s / 2)} {F(y - s)} {F(x + s / 2)} {F(y + s)} {F(x + s)} {F(y)} L {F(x + s)} {F(y + s / 3)} Q {F(x)} {F(y + s)} {F(x - s)} {F(y + s / 3)} Z\" fill=\"{fill}\" {stroke} stroke-linejoin=\"round\"/>");
                    break;
                default:
                    svg.Append(CultureInfo.InvariantCulture, $"<polygon points=\"{F(x)},{F(y - s)} {F(x + s)},{F(y + s)} {F(x - s)},{F(y + s)}\" fill=\"{fill}\" {stroke}/>");
                    break;
            }
            svg.Append("</g>");
            // Shapes 0, 16, 32 and so on get a label, outside the group and so unrotated. Its
            // colour is an extra draw, so later shapes differ from those without text.
            if (withText && i % 16 == 0)
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(x)}\" y=\"{F(y)}\" font-family=\"DejaVu Sans\" font-size=\"{F(s / 3 + 8)}\" fill=\"{Colour()}\">Brasshold {i} Затвор</text>");
        }
        svg.Append("</svg>");
        return svg.ToString();
    }
}
