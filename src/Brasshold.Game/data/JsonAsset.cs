/*
 * Turns JSON text into typed values, reporting unusable input as a DataAssetException. Open checks
 * the path and size, reads the text and hands it to Parse, which builds the document. From root,
 * callers step down with Field, Optional, Items and Properties, each adding to the node's path,
 * and end with an As method that converts the value or throws through Fault with that path. Nodes
 * read from the document the asset owns, so take the values out before Dispose.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brasshold.Engine;
using Brasshold.Engine.Services;

namespace Brasshold.Data;

/// <summary>
/// Reads one JSON data file with checks that name the file and the field at fault. Field paths
/// are written the way a person would look them up: "parts[2].far.pos".
/// </summary>
public sealed class JsonAsset : IDisposable
{
    readonly JsonDocument _doc;

    JsonAsset(string file, JsonDocument doc)
    {
        this.file = file;
        _doc = doc;
    }

    public string file { get; }
    public JsonNode root => new(this, _doc.RootElement, "");

    /// <summary>No data file of the app comes near this; a bigger one is refused before it is read.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// Takes the path only to reach the file; faults carry displayName instead. The caller owns the
    /// returned asset and must dispose it.
    /// </summary>
    public static JsonAsset Open(string path, string displayName)
    {
        string text;
        // The missing-file exceptions derive from IOException, so their catches must stay ahead of
        // the general one. DataAssetException does not, so the faults thrown inside this block
        // pass through unchanged.
        try
        {
            // A missing path is let through here on purpose: FileInfo.Length then throws
            // FileNotFoundException, which becomes "the file is missing".
            if (FileKinds.NotAFile(path) is { } notAFile && FileKinds.Of(path) != FileKind.Missing) throw new DataAssetException(displayName, "", notAFile);
            // Measured before ReadAllText so that an oversized file is never loaded into memory;
            // exactly MaxFileBytes is still accepted.
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes) throw new DataAssetException(displayName, "", $"is {length} bytes; a data file may hold at most {MaxFileBytes}");
            text = File.ReadAllText(path);
        }
        catch (FileNotFoundException) { throw new DataAssetException(displayName, "", "the file is missing"); }
        catch (DirectoryNotFoundException) { throw new DataAssetException(displayName, "", "the file is missing"); }
        catch (IOException e) { throw new DataAssetException(displayName, "", $"cannot be read ({e.Message})"); }
        catch (UnauthorizedAccessException e) { throw new DataAssetException(displayName, "", $"cannot be read ({e.Message})"); }
        return Parse(text, displayName);
    }

    public static JsonAsset Parse(string text, string displayName)
    {
        try
        {
            // Data files may hold comments and trailing commas, both of which the parser refuses
            // by default.
            var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return new JsonAsset(displayName, doc);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}" : "";
            throw new DataAssetException(displayName, "", $"is not valid JSON{where} (is it cut short?)");
        }
    }

    public void Dispose() => _doc.Dispose();

    /// <summary>
    /// A light view of one element plus the path that led to it. Using it after the asset is
    /// disposed throws ObjectDisposedException.
    /// </summary>
    public readonly struct JsonNode
    {
        readonly JsonAsset _asset;
        readonly JsonElement _e;

        internal JsonNode(JsonAsset asset, JsonElement e, string path)
        {
            _asset = asset;
            _e = e;
            this.path = path;
        }

        public string path { get; }
        public JsonValueKind kind => _e.ValueKind;

        /// <summary>
        /// At the root the path is empty, and the exception's message then leaves out the field
        /// part.
        /// </summary>
        DataAssetException Fault(string field, string fault) => new(_asset.file, field, fault);
        /// <summary>
        /// "pos" under "parts[2].far" gives "parts[2].far.pos"; under the root it stays "pos", with
        /// no leading dot.
        /// </summary>
        string Sub(string name) => path.Length == 0 ? name : path + "." + name;

        /// <summary>
        /// An explicit null counts as absent. A node that is not an object answers false instead of
        /// throwing, unlike Field.
        /// </summary>
        public bool Has(string name) => _e.ValueKind == JsonValueKind.Object && _e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

        /// <summary>
        /// Separates two faults: a parent that is not an object is reported at this node's path, an
        /// absent or null field at the child's. If a name occurs twice, the last one wins.
        /// </summary>
        public JsonNode Field(string name)
        {
            if (_e.ValueKind != JsonValueKind.Object) throw Fault(path, $"expected an object, found {Describe(_e)}");
            if (!_e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) throw Fault(Sub(name), "is missing");
            return new JsonNode(_asset, v, Sub(name));
        }

        public JsonNode? Optional(string name) => Has(name) ? Field(name) : null;

        public string String(string name) => Field(name).AsString();
        /// <summary>
        /// The fallback covers only an absent or null field; a value of the wrong type still
        /// throws. The other fallback overloads work the same way.
        /// </summary>
        public string String(string name, string fallback) => Has(name) ? String(name) : fallback;
        public int Int(string name) => Field(name).AsInt();
        public int Int(string name, int fallback) => Has(name) ? Int(name) : fallback;
        public float Float(string name) => Field(name).AsFloat();
        public float Float(string name, float fallback) => Has(name) ? Float(name) : fallback;
        public bool Bool(string name) => Field(name).AsBool();
        public bool Bool(string name, bool fallback) => Has(name) ? Bool(name) : fallback;
        public Vector2 Vec2(string name) => Field(name).AsVector2();
        public Vector3 Vec3(string name) => Field(name).AsVector3();
        public Color Colour(string name) => Field(name).AsColor();

        public string AsString()
        {
            if (_e.ValueKind != JsonValueKind.String) throw Fault(path, $"expected text, found {Describe(_e)}");
            return _e.GetString()!;
        }

        public int AsInt()
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 2.5, 1.0 and 3000000000, so those are refused, not rounded or
            // wrapped.
            if (_e.ValueKind != JsonValueKind.Number || !_e.TryGetInt32(out var i)) throw Fault(path, $"expected a whole number, found {Describe(_e)}");
            return i;
        }

        public float AsFloat()
        {
            // A literal such as 1e400 can parse as infinity, hence the finite test, which is made
            // on the double before it is narrowed to float.
            if (_e.ValueKind != JsonValueKind.Number || !_e.TryGetDouble(out var d) || !double.IsFinite(d)) throw Fault(path, $"expected a number, found {Describe(_e)}");
            return (float)d;
        }

        public bool AsBool()
        {
            return _e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fault(path, $"expected true or false, found {Describe(_e)}"),
            };
        }

        public Vector2 AsVector2()
        {
            var n = Numbers(2, 2);
            return new Vector2(n[0], n[1]);
        }

        /// <summary>Two or three numbers; a missing z is 0.</summary>
        public Vector3 AsVector3()
        {
            var n = Numbers(2, 3);
            return new Vector3(n[0], n[1], n.Length > 2 ? n[2] : 0);
        }

        public Color AsColor()
        {
            var s = AsString();
            // Only the FormatException for badly formed text is translated, so that the fault
            // names the field.
            try { return Color.FromHex(s); }
            catch (FormatException) { throw Fault(path, $"expected a colour like \"#RRGGBB\" or \"#RRGGBBAA\", found \"{s}\""); }
        }

        /// <summary>
        /// Both bounds are inclusive. A bad element is reported by its own index, such as "pos[1]",
        /// while a wrong length is reported against the whole list.
        /// </summary>
        float[] Numbers(int min, int max)
        {
            if (_e.ValueKind != JsonValueKind.Array || _e.GetArrayLength() < min || _e.GetArrayLength() > max)
                throw Fault(path, $"expected a list of {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} or {max}")} numbers, found {Describe(_e)}");
            var result = new float[_e.GetArrayLength()];
            var i = 0;
            foreach (var item in _e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) throw Fault($"{path}[{i}]", $"expected a number, found {Describe(item)}");
                result[i++] = (float)item.GetDouble();
            }
            return result;
        }

        /// <summary>
        /// Builds the whole list before returning, so a node that is not a list throws at the call
        /// and not later, during enumeration. An empty list gives no items.
        /// </summary>
        public IEnumerable<JsonNode> Items()
        {
            if (_e.ValueKind != JsonValueKind.Array) throw Fault(path, $"expected a list, found {Describe(_e)}");
            var i = 0;
            var list = new List<JsonNode>();
            foreach (var item in _e.EnumerateArray()) list.Add(new JsonNode(_asset, item, $"{path}[{i++}]"));
            return list;
        }

        /// <summary>
        /// Keeps file order and includes null values and repeated names, so a caller checking for
        /// unknown fields sees them all.
        /// </summary>
        public IEnumerable<(string name, JsonNode value)> Properties()
        {
            if (_e.ValueKind != JsonValueKind.Object) throw Fault(path, $"expected an object, found {Describe(_e)}");
            var list = new List<(string, JsonNode)>();
            foreach (var p in _e.EnumerateObject()) list.Add((p.Name, new JsonNode(_asset, p.Value, Sub(p.Name))));
            return list;
        }

        /// <summary>A fault in this node's own value, for checks beyond its type (ranges, known names).</summary>
        public DataAssetException Invalid(string fault) => Fault(path, fault);

        /// <summary>A fault in a field of this object, present or not ("handles[0].sendUp").</summary>
        public DataAssetException InvalidField(string name, string fault) => Fault(Sub(name), fault);

        /// <summary>
        /// Words the "found …" half of a fault. Numbers appear exactly as written in the file;
        /// lists and objects are only named, which keeps messages short.
        /// </summary>
        static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => $"\"{Truncate(e.GetString()!)}\"",
            JsonValueKind.Number => e.GetRawText(),
            JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };

        /// <summary>
        /// 40 characters pass unchanged; 41 become the first 40 plus an ellipsis.
        /// </summary>
        static string Truncate(string s) => s.Length <= 40 ? s : s[..40] + "…";
    }
}
