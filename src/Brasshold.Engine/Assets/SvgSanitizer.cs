using System.Text;
using System.Text.RegularExpressions;
using System.Xml;

namespace Brasshold.Engine.Assets;

/// <summary>
/// Keeps a drawing to itself before the SVG library sees it: every reference that leaves the
/// document (a file, a URL, an embedded picture, another document's element) goes, with the
/// elements that exist only to fetch one (image, feImage, script, foreignObject), and the DTD and
/// processing instructions are not passed on. References to the document's own ids stay.
/// </summary>
internal static partial class SvgSanitizer
{
    const string XmlnsNamespace = "http://www.w3.org/2000/xmlns/";

    static readonly HashSet<string> FetchingElements = new(StringComparer.Ordinal) { "image", "feImage", "script", "foreignObject" };

    /// <summary>
    /// The drawing without outside references; <paramref name="dropped"/> describes the first one
    /// left out (null when there was none). Throws <see cref="XmlException"/> for text that is no XML.
    /// </summary>
    public static byte[] Clean(byte[] svg, out string? dropped)
    {
        string? first = null;
        void Note(string what) => first ??= what;

        var readerSettings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Ignore,
            XmlResolver = null,
            IgnoreProcessingInstructions = true,
            IgnoreComments = true,
        };
        using var reader = XmlReader.Create(new MemoryStream(svg, writable: false), readerSettings);
        var output = new MemoryStream(svg.Length + 64);
        using (var writer = XmlWriter.Create(output, new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = false }))
        {
            var styleDepth = -1;
            var advanced = false;
            while (advanced || reader.Read())
            {
                advanced = false;
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element:
                        if (FetchingElements.Contains(reader.LocalName) || (reader.LocalName == "use" && IsOutside(Href(reader))))
                        {
                            Note($"<{reader.LocalName}{DescribeHref(reader)}>");
                            reader.Skip();
                            advanced = true;
                            break;
                        }
                        writer.WriteStartElement(reader.Prefix, reader.LocalName, reader.NamespaceURI);
                        CopyAttributes(reader, writer, Note);
                        if (reader.IsEmptyElement) writer.WriteEndElement();
                        else if (reader.LocalName == "style") styleDepth = reader.Depth;
                        break;
                    case XmlNodeType.EndElement:
                        if (reader.Depth == styleDepth) styleDepth = -1;
                        writer.WriteFullEndElement();
                        break;
                    case XmlNodeType.Text:
                    case XmlNodeType.CDATA:
                        writer.WriteString(styleDepth >= 0 ? CleanCss(reader.Value, Note) : reader.Value);
                        break;
                    case XmlNodeType.Whitespace:
                    case XmlNodeType.SignificantWhitespace:
                        writer.WriteWhitespace(reader.Value);
                        break;
                }
            }
        }

        dropped = first;
        return output.ToArray();
    }

    static void CopyAttributes(XmlReader reader, XmlWriter writer, Action<string> note)
    {
        if (!reader.MoveToFirstAttribute()) return;
        do
        {
            var value = reader.Value;
            if (reader.NamespaceURI == XmlnsNamespace)
            {
                writer.WriteAttributeString(reader.Prefix, reader.LocalName, reader.NamespaceURI, value);
                continue;
            }
            if (reader.LocalName == "href" && IsOutside(value))
            {
                note($"href=\"{Short(value)}\"");
                continue;
            }
            if (value.Contains("url(", StringComparison.OrdinalIgnoreCase) || value.Contains("@import", StringComparison.OrdinalIgnoreCase))
                value = CleanCss(value, note);
            writer.WriteAttributeString(reader.Prefix, reader.LocalName, reader.NamespaceURI, value);
        } while (reader.MoveToNextAttribute());
        reader.MoveToElement();
    }

    /// <summary>CSS without @import and with every url() that is not the document's own "#id" made "none".</summary>
    static string CleanCss(string css, Action<string> note)
    {
        css = ImportRule().Replace(css, m =>
        {
            note(Short(m.Value));
            return "";
        });
        return OutsideUrl().Replace(css, m =>
        {
            note(Short(m.Value));
            return "none";
        });
    }

    static string? Href(XmlReader reader) =>
        reader.GetAttribute("href") ?? reader.GetAttribute("href", "http://www.w3.org/1999/xlink");

    static string DescribeHref(XmlReader reader) => Href(reader) is { } h ? $" href=\"{Short(h)}\"" : "";

    static bool IsOutside(string? href) => href != null && !href.TrimStart().StartsWith('#');

    static string Short(string text) => text.Length <= 80 ? text : text[..80] + "…";

    [GeneratedRegex(@"@import[^;]*;?", RegexOptions.IgnoreCase)]
    private static partial Regex ImportRule();

    [GeneratedRegex(@"url\(\s*(?!['""]?\s*#)[^)]*\)", RegexOptions.IgnoreCase)]
    private static partial Regex OutsideUrl();
}
