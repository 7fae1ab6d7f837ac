/*
 * Checks one SVG file against fixed rules for elements, attributes, references and size, and
 * returns its viewBox size with the problems found. Check reads the size through CheckSize,
 * gathers the ids in a first pass over the tree and tests elements and attributes in a second. The
 * helpers add to one shared list, so a single run can report many faults. Only malformed XML or a
 * wrong root ends the check early, with a size of 0x0 that the renderer treats as unknown.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;

namespace Brasshold.Tools.SvgSheet;

// Holds our drawings to the subset of SVG that Svg.Skia draws faithfully: anything outside it would
// render with parts missing instead of failing, so it is caught here.
internal static partial class SvgLint
{
    public static readonly XNamespace Svg = "http://www.w3.org/2000/svg";
    private static readonly XNamespace XLink = "http://www.w3.org/1999/xlink";

    private static readonly HashSet<string> Allowed =
    [
        "svg", "g", "defs", "title", "desc", "path", "rect", "circle", "ellipse", "line", "polyline",
        "polygon", "linearGradient", "radialGradient", "stop", "clipPath", "mask", "pattern", "use",
        "symbol",
    ];

    /// <summary>
    /// Kept apart from Allowed because the verdict on these depends on allowText and on the
    /// inherited font.
    /// </summary>
    private static readonly HashSet<string> TextElements = ["text", "tspan"];

    /// <summary>
    /// The size is that of the viewBox, not of the width and height attributes. The list stays
    /// open: the renderer adds its own findings to it.
    /// </summary>
    public sealed record Result(double Width, double Height, List<string> Problems);

    public static Result Check(string path, bool allowText)
    {
        var problems = new List<string>();
        XDocument doc;
        try
        {
            // SetLineInfo is what lets Where name a line in the messages.
            doc = XDocument.Load(path, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            problems.Add($"not well-formed XML: {e.Message}");
            return new Result(0, 0, problems);
        }

        var root = doc.Root!;
        if (root.Name != Svg + "svg")
        {
            problems.Add("root is not an <svg> in the SVG namespace");
            return new Result(0, 0, problems);
        }

        var (w, h) = CheckSize(root, problems);

        var ids = new HashSet<string>(StringComparer.Ordinal);
        // The ids are complete before a reference is checked, so an element may point to one
        // defined further down.
        foreach (var e in root.DescendantsAndSelf())
        {
            var id = (string?)e.Attribute("id");
            if (id != null && !ids.Add(id))
                problems.Add($"{Where(e)} id '{id}' used twice");
        }

        foreach (var e in root.DescendantsAndSelf())
        {
            var name = e.Name.LocalName;
            if (e.Name.Namespace != Svg)
                problems.Add($"{Where(e)} <{e.Name}> is not an SVG element");
            else if (TextElements.Contains(name))
            {
                if (!allowText)
                    problems.Add($"{Where(e)} <{name}>: no text outside the house ads");
                else if (!Inherited(e, "font-family").Contains("DejaVu Sans", StringComparison.Ordinal) ||
                         Inherited(e, "font-weight") is not ("bold" or "700"))
                    problems.Add($"{Where(e)} <{name}> must be bold DejaVu Sans, the one face the app registers");
            }
            else if (!Allowed.Contains(name))
                problems.Add($"{Where(e)} <{name}> is not drawn (or not drawn fully) by Svg.Skia");

            foreach (var a in e.Attributes())
            {
                if (a.IsNamespaceDeclaration)
                    continue;
                var an = a.Name.LocalName;
                // Banning style is what makes Inherited sufficient for the font test, as it reads
                // plain attributes only. The prefix catches event handlers such as onclick.
                if (an is "filter" or "style" || an.StartsWith("on", StringComparison.Ordinal))
                    problems.Add($"{Where(e)} attribute '{an}' is not allowed");
                // Takes both the xlink and the plain form. "#a" yields the id a, while a value
                // without a leading # yields null and is reported as external.
                if (a.Name == XLink + "href" || (a.Name.Namespace == XNamespace.None && an == "href"))
                    CheckRef(e, a.Value, a.Value.StartsWith('#') ? a.Value[1..] : null, ids, problems);
                foreach (Match m in UrlRef().Matches(a.Value))
                    CheckRef(e, m.Value, m.Groups[1].Success ? m.Groups[1].Value : null, ids, problems);
            }
        }

        return new Result(w, h, problems);
    }

    private static (double, double) CheckSize(XElement root, List<string> problems)
    {
        var vb = ((string?)root.Attribute("viewBox"))?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (vb is not { Length: 4 } || !vb.All(IsNumber))
        {
            problems.Add("no viewBox of four numbers");
            return (0, 0);
        }

        var n = vb.Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        if (n[0] != 0 || n[1] != 0)
            problems.Add("viewBox does not start at 0 0");
        // The viewBox size is returned even if width or height is unusable, so the drawing can
        // still be rendered and inspected.
        if (!TryPx((string?)root.Attribute("width"), out var w) || !TryPx((string?)root.Attribute("height"), out var h))
        {
            problems.Add("width and height must be given in px");
            return (n[2], n[3]);
        }

        if (w != n[2] || h != n[3])
            problems.Add($"width/height {w}x{h} differ from the viewBox {n[2]}x{n[3]}");
        return (n[2], n[3]);
    }

    private static void CheckRef(XElement e, string text, string? id, HashSet<string> ids, List<string> problems)
    {
        if (id == null)
            problems.Add($"{Where(e)} external reference '{text}'");
        else if (!ids.Contains(id))
            problems.Add($"{Where(e)} reference to missing id '{id}'");
    }

    /// <summary>
    /// The nearest value wins, starting at the element itself. If no ancestor sets the attribute,
    /// the empty result fails the font test.
    /// </summary>
    private static string Inherited(XElement e, string attribute)
    {
        for (var at = e; at != null; at = at.Parent)
        {
            var v = (string?)at.Attribute(attribute);
            if (v != null)
                return v;
        }

        return "";
    }

    private static bool IsNumber(string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// Accepts "12px" and plain "12" alike; other units, such as "2em" or "50%", fail to parse.
    /// </summary>
    private static bool TryPx(string? v, out double px)
    {
        px = 0;
        if (v == null)
            return false;
        if (v.EndsWith("px", StringComparison.Ordinal))
            v = v[..^2];
        return double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out px);
    }

    private static string Where(XElement e) =>
        e is IXmlLineInfo li && li.HasLineInfo() ? $"line {li.LineNumber}:" : "";

    /// <summary>
    /// Group 1 is set only for an unquoted local reference: url(#a) captures a, while url(x.png)
    /// matches without it, which the caller passes on as an external reference.
    /// </summary>
    [GeneratedRegex(@"url\(\s*(?:#([^)\s]+)|[^)]*)\s*\)")]
    private static partial Regex UrlRef();
}
