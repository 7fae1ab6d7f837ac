using System.Numerics;
using Brasshold.Engine;

namespace Brasshold.Data;

/// <summary>Reads and checks one field's value; <typeparamref name="TContext"/> is what cross-checks need (the file read so far).</summary>
public delegate TValue FieldReader<in TContext, out TValue>(JsonAsset.JsonNode node, TContext context);

/// <summary>
/// One JSON object's shape as a table: each row is a field's name, how its value is read and
/// checked, and where it goes in the record. The known-field list, the reader and the checks all
/// come from the rows, so a field is added by adding its row. Rows are read in order (a later row
/// may depend on an earlier one); a field the table does not list is refused with the known ones.
/// </summary>
public sealed class FieldTable<TContext, T> where T : new()
{
    delegate void RowRead(T record, JsonAsset.JsonNode owner, TContext context);

    readonly List<string> _names = new();
    readonly List<RowRead> _rows = new();

    public IReadOnlyList<string> names => _names;

    /// <summary>A field that must be there (absent or null: "is missing"); with <paramref name="when"/>, only when it says so, and otherwise not read.</summary>
    public FieldTable<TContext, T> Required<TValue>(string name, FieldReader<TContext, TValue> read, Action<T, TValue> set, Func<T, bool>? when = null)
    {
        Add(name, (record, owner, context) =>
        {
            if (when != null && !when(record)) return;
            set(record, read(owner.Field(name), context));
        });
        return this;
    }

    /// <summary>A field that may be left out (or null); then the record keeps its own default.</summary>
    public FieldTable<TContext, T> Optional<TValue>(string name, FieldReader<TContext, TValue> read, Action<T, TValue> set)
    {
        Add(name, (record, owner, context) =>
        {
            if (owner.Optional(name) is { } node) set(record, read(node, context));
        });
        return this;
    }

    /// <summary>An optional object whose own fields go into this same record.</summary>
    public FieldTable<TContext, T> Inline(string name, FieldTable<TContext, T> table)
    {
        Add(name, (record, owner, context) =>
        {
            if (owner.Optional(name) is { } node) table.ReadInto(node, record, context);
        });
        return this;
    }

    /// <summary>A check across fields, run after every row; throw a <see cref="DataAssetException"/> to refuse.</summary>
    public FieldTable<TContext, T> Check(Action<T, JsonAsset.JsonNode, TContext> check)
    {
        _rows.Add((record, owner, context) => check(record, owner, context));
        return this;
    }

    void Add(string name, RowRead row)
    {
        if (_names.Contains(name)) throw new InvalidOperationException($"field '{name}' is in the table twice");
        _names.Add(name);
        _rows.Add(row);
    }

    public T Read(JsonAsset.JsonNode node, TContext context) => ReadInto(node, new T(), context);

    public T ReadInto(JsonAsset.JsonNode node, T record, TContext context)
    {
        foreach (var (key, value) in node.Properties())
            if (!_names.Contains(key))
                throw value.Invalid($"is not a field here; known fields are {string.Join(", ", _names)}");
        foreach (var row in _rows) row(record, node, context);
        return record;
    }

    /// <summary>This table as one field's reader, for a nested object.</summary>
    public FieldReader<TContext, T> reader => Read;
}

/// <summary>The readers a <see cref="FieldTable{TContext,T}"/> row is built from; each names the field in its fault.</summary>
public static class Fields<TContext>
{
    public static readonly FieldReader<TContext, string> Text = (n, _) => n.AsString();
    public static readonly FieldReader<TContext, int> Int = (n, _) => n.AsInt();
    public static readonly FieldReader<TContext, float> Float = (n, _) => n.AsFloat();
    public static readonly FieldReader<TContext, bool> Bool = (n, _) => n.AsBool();
    public static readonly FieldReader<TContext, Color> Colour = (n, _) => n.AsColor();

    public static readonly FieldReader<TContext, Vector2> Vec2 = (n, _) =>
    {
        var v = n.AsVector2();
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw n.Invalid("holds a number too large to use");
        return v;
    };

    /// <summary>Two or three numbers; a missing z is 0.</summary>
    public static readonly FieldReader<TContext, Vector3> Vec3 = (n, _) =>
    {
        var v = n.AsVector3();
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw n.Invalid("holds a number too large to use");
        return v;
    };

    /// <summary>A width and a height, both above 0.</summary>
    public static readonly FieldReader<TContext, Vector2> Size = Vec2.Where(v => v.X > 0 && v.Y > 0, _ => "must be a positive width and height");

    /// <summary>[min, max] with min ≤ max.</summary>
    public static readonly FieldReader<TContext, Vector2> Range = Vec2.Where(v => v.X <= v.Y, v => $"is a range [min, max], but {v.X} > {v.Y}");

    public static readonly FieldReader<TContext, string> NonBlank = Text.Where(s => s.Trim().Length > 0, _ => "must not be empty");

    /// <summary>Letters, digits, '_' and '-' only.</summary>
    public static readonly FieldReader<TContext, string> PlainName =
        Text.Where(IsPlainName, s => $"must be a plain name (letters, digits, '_' and '-'), found \"{s}\"");

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static FieldReader<TContext, int> IntIn(int min, int max) =>
        Int.Where(v => v >= min && v <= max, v => $"must be from {min} to {max}, found {v}");

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static FieldReader<TContext, float> FloatIn(float min, float max) =>
        Float.Where(v => v >= min && v <= max, v => $"must be from {min} to {max}, found {v}");

    /// <summary>Text of at most <paramref name="maxLength"/> characters.</summary>
    public static FieldReader<TContext, string> TextUpTo(int maxLength) =>
        Text.Where(s => s.Length <= maxLength, s => $"must be at most {maxLength} characters, found {s.Length}");

    /// <summary>One of the names of <typeparamref name="TEnum"/>, spelt exactly.</summary>
    public static FieldReader<TContext, TEnum> Name<TEnum>(string what) where TEnum : struct, Enum => (n, _) =>
    {
        var s = n.AsString();
        foreach (var v in Enum.GetValues<TEnum>())
            if (string.Equals(v.ToString(), s, StringComparison.Ordinal)) return v;
        throw n.Invalid($"\"{s}\" is not {what}; expected one of {string.Join(", ", Enum.GetNames<TEnum>())}");
    };

    /// <summary>A list, each item read by <paramref name="item"/>.</summary>
    public static FieldReader<TContext, List<TValue>> List<TValue>(FieldReader<TContext, TValue> item) => (n, context) =>
    {
        var list = new List<TValue>();
        foreach (var i in n.Items()) list.Add(item(i, context));
        return list;
    };

    public static bool IsPlainName(string? s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    /// <summary>Relative, slash-separated plain names: nothing can climb out of the assets folder.</summary>
    public static bool IsPath(string s)
    {
        foreach (var segment in s.Split('/'))
            if (!IsPlainName(segment)) return false;
        return true;
    }
}

public static class FieldReaderExtensions
{
    /// <summary>The same reader, refusing a value <paramref name="ok"/> turns down with <paramref name="fault"/>'s words.</summary>
    public static FieldReader<TContext, TValue> Where<TContext, TValue>(this FieldReader<TContext, TValue> read, Func<TValue, bool> ok, Func<TValue, string> fault) =>
        (n, context) =>
        {
            var v = read(n, context);
            if (!ok(v)) throw n.Invalid(fault(v));
            return v;
        };

    /// <summary>The same reader with a check that also sees the context (the file read so far).</summary>
    public static FieldReader<TContext, TValue> Where<TContext, TValue>(this FieldReader<TContext, TValue> read, Func<TValue, TContext, bool> ok, Func<TValue, string> fault) =>
        (n, context) =>
        {
            var v = read(n, context);
            if (!ok(v, context)) throw n.Invalid(fault(v));
            return v;
        };

    /// <summary>The value as a nullable, for optional record fields where absent means "keep the component's default".</summary>
    public static FieldReader<TContext, TValue?> OrNull<TContext, TValue>(this FieldReader<TContext, TValue> read) where TValue : struct =>
        (n, context) => read(n, context);
}
