/*
 * Typed getters and setters all pass through Get and Set, which take _gate and choose between the
 * open batch and _values. Outside a transaction a change lands in _values at once; inside one it
 * waits in _batch until End applies or drops it. A deletion travels as a None value, so the batch
 * can hide a key that _values still holds.
 */
namespace Brasshold.Engine.Preferences;

/// <summary>
/// Preferences held in memory only: the store tests use, and the fallback when the preferences file
/// cannot be used.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly PreferenceBatch _batch = new();

    public int GetInt(string key, int defaultValue = 0) => Get(key).AsInt(defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key).AsFloat(defaultValue);
    public string GetString(string key, string defaultValue = "") => Get(key).AsString(defaultValue);

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    public bool HasKey(string key) => Get(key).Exists;

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, PreferenceValue.None);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_batch.Open) _batch.Clear();
            else _values.Clear();
        }
    }

    public IPreferenceTransaction BeginTransaction()
    {
        lock (_gate) _batch.Begin();
        return new PreferenceTransaction(End);
    }

    /// <summary>
    /// Called once per transaction level. An inner level leaves the batch to the outer one, and one
    /// uncommitted level makes the outermost apply nothing.
    /// </summary>
    private void End(bool committed)
    {
        lock (_gate)
        {
            if (_batch.End(committed))
            {
                // Clearing comes first because the batch holds only sets made after its DeleteAll:
                // with a stored, DeleteAll then setting b leaves just b.
                if (_batch.DeleteAll) _values.Clear();
                foreach (var (key, value) in _batch.Values) Put(key, value);
            }
            // Dropped changes are emptied too, or the next transaction would start with them.
            if (!_batch.Open) _batch.Reset();
        }
    }

    public void Dispose()
    {
    }

    internal PreferenceValue Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_batch.Open && _batch.TryGet(key, out var batched)) return batched;
            return _values.TryGetValue(key, out var value) ? value : PreferenceValue.None;
        }
    }

    internal void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_batch.Open) _batch.Set(key, value);
            else Put(key, value);
        }
    }

    /// <summary>
    /// Call with _gate held. None removes the key, so _values never stores one.
    /// </summary>
    private void Put(string key, PreferenceValue value)
    {
        if (value.Exists) _values[key] = value;
        else _values.Remove(key);
    }
}
