using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;

namespace Brasshold.Engine.Assets;

/// <summary>
/// The layout size of a drawing from its root element alone: its width and height, else its
/// viewBox, else 64×64. The root tag is read by hand: the XML reader is a few MB of code that a
/// start with every picture in the sprite cache would load for this alone. A header the scanner
/// does not follow (an entity, an internal DTD, a root past the first few KB) goes to the reader.
/// </summary>
internal static class SvgHeader
{
    public static readonly Vector2 Default = new(64, 64);
    const int ScanBytes = 4096;

    public static Vector2 ReadSize(string file)
    {
        byte[] head;
        int length;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            head = new byte[ScanBytes];
            length = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (IOException)
        {
            return Default;
        }
        catch (UnauthorizedAccessException)
        {
            return Default;
        }
        var scanned = Scan(head.AsSpan(0, length), complete: length < ScanBytes);
        return scanned ?? ReadSizeWithXmlReader(file);
    }

    /// <summary>The size from the root tag, or null when the text is beyond this scanner.</summary>
    internal static Vector2? Scan(ReadOnlySpan<byte> bytes, bool complete)
    {
        // UTF-8 only (with or without its mark); another encoding goes to the reader.
        if (bytes.Length >= 2 && (bytes[0] is 0xFE or 0xFF || bytes[1] == 0)) return null;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            // A multi-byte character cut at the end of the scanned part, or no UTF-8 at all.
            return null;
        }
        var i = 0;
        while (true)
        {
            while (i < text.Length && IsSpace(text[i])) i++;
            if (i >= text.Length) return complete ? Default : null;
            if (text[i] != '<') return complete ? Default : null;
            if (Starts(text, i, "<?"))
            {
                var end = text.IndexOf("?>", i + 2, StringComparison.Ordinal);
                if (end < 0) return complete ? Default : null;
                i = end + 2;
            }
            else if (Starts(text, i, "<!--"))
            {
                var end = text.IndexOf("-->", i + 4, StringComparison.Ordinal);
                if (end < 0) return complete ? Default : null;
                i = end + 3;
            }
            else if (Starts(text, i, "<!"))
            {
                // A DOCTYPE without an internal subset; one with entities is the reader's.
                var end = text.IndexOf('>', i + 2);
                if (end < 0) return null;
                if (text.AsSpan(i, end - i).Contains('[')) return null;
                i = end + 1;
            }
            else return RootSize(text, i + 1, complete);
        }
    }

    static Vector2? RootSize(string text, int i, bool complete)
    {
        while (i < text.Length && !IsSpace(text[i]) && text[i] is not ('>' or '/')) i++;
        string? width = null, height = null, viewBox = null;
        while (true)
        {
            while (i < text.Length && IsSpace(text[i])) i++;
            if (i >= text.Length) return complete ? Default : null;
            if (text[i] is '>' or '/') break;
            var nameStart = i;
            while (i < text.Length && !IsSpace(text[i]) && text[i] is not ('=' or '>' or '/')) i++;
            var name = text[nameStart..i];
            while (i < text.Length && IsSpace(text[i])) i++;
            if (i >= text.Length) return complete ? Default : null;
            if (text[i] != '=') return null;
            i++;
            while (i < text.Length && IsSpace(text[i])) i++;
            if (i >= text.Length) return complete ? Default : null;
            var quote = text[i];
            if (quote is not ('"' or '\'')) return null;
            var close = text.IndexOf(quote, i + 1);
            if (close < 0) return complete ? Default : null;
            var value = text[(i + 1)..close];
            // Entities and line ends in values are the reader's to normalise.
            if (value.AsSpan().IndexOfAny('&', '\n', '\r') >= 0 || value.Contains('\t')) return null;
            i = close + 1;
            // A later duplicate is an error to the reader: it gives up, and so does the size.
            switch (name)
            {
                case "width": if (width != null) return null; width = value; break;
                case "height": if (height != null) return null; height = value; break;
                case "viewBox": if (viewBox != null) return null; viewBox = value; break;
            }
        }
        return SizeOf(width, height, viewBox);
    }

    static Vector2 SizeOf(string? width, string? height, string? viewBox)
    {
        if (TryLength(width, out var w) && TryLength(height, out var h)) return new Vector2(w, h);
        var box = viewBox?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (box is { Length: 4 } && TryLength(box[2], out w) && TryLength(box[3], out h)) return new Vector2(w, h);
        return Default;
    }

    static bool Starts(string text, int at, string what) => string.CompareOrdinal(text, at, what, 0, what.Length) == 0;

    static bool IsSpace(char c) => c is ' ' or '\t' or '\n' or '\r';

    /// <summary>The same answer through the XML reader: the scanner's fallback, and its reference in tests.</summary>
    internal static Vector2 ReadSizeWithXmlReader(string file)
    {
        try
        {
            using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                return SizeOf(reader.GetAttribute("width"), reader.GetAttribute("height"), reader.GetAttribute("viewBox"));
            }
        }
        catch (Exception e) when (e is XmlException or IOException) { }
        return Default;
    }

    static bool TryLength(string? text, out float value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text)) return false;
        var t = text.EndsWith("px", StringComparison.Ordinal) ? text[..^2] : text;
        return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0;
    }
}
