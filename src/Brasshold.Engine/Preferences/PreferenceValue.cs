/*
 * Tags each value with its type, so a read as another type yields the caller's fallback instead of
 * a conversion. Stores pass None through the same paths as real values to express a deletion.
 */
namespace Brasshold.Engine.Preferences;

/// <summary>Type tag of a stored preference; the numbers are what the SQLite file holds.</summary>
internal enum PreferenceKind : byte
{
    None = 0,
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>One typed preference value. <see cref="PreferenceKind.None"/> marks a deleted key.</summary>
internal readonly struct PreferenceValue
{
    public readonly PreferenceKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    private PreferenceValue(PreferenceKind kind, int i, float f, string? s)
    {
        Kind = kind;
        Int = i;
        Float = f;
        String = s;
    }

    /// <summary>
    /// The default struct has Kind 0, so it already means absent.
    /// </summary>
    public static PreferenceValue None => default;
    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue Of(string value) => new(PreferenceKind.String, 0, 0f, value);

    public bool Exists => Kind != PreferenceKind.None;
    /// <summary>
    /// Of(2f).AsInt(7) gives 7, not 2.
    /// </summary>
    public int AsInt(int fallback) => Kind == PreferenceKind.Int ? Int : fallback;
    public float AsFloat(float fallback) => Kind == PreferenceKind.Float ? Float : fallback;
    /// <summary>
    /// Relies on Of(string) receiving non-null text, which SetString checks before calling it.
    /// </summary>
    public string AsString(string fallback) => Kind == PreferenceKind.String ? String! : fallback;
}
