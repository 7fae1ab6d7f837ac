namespace Brasshold.Engine.Preferences;

/// <summary>
/// Several changes that land together or not at all. Sets inside it are seen by reads at once but
/// reach the file in one commit at <see cref="Commit"/>; disposing without committing drops them.
/// A transaction begun inside another joins it: only the outermost one commits.
/// </summary>
public interface IPreferenceTransaction : IDisposable
{
    void Commit();
}

/// <summary>The nesting and the batch of changes both stores share; the owner locks around every call.</summary>
internal sealed class PreferenceBatch
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private int _depth;
    private bool _doomed;

    public bool Open => _depth > 0;
    public bool DeleteAll { get; private set; }
    public IReadOnlyDictionary<string, PreferenceValue> Values => _values;

    public void Begin() => _depth++;

    /// <summary>True when a read is answered by the batch.</summary>
    public bool TryGet(string key, out PreferenceValue value)
    {
        if (_values.TryGetValue(key, out value)) return true;
        value = PreferenceValue.None;
        return DeleteAll;
    }

    public void Set(string key, PreferenceValue value) => _values[key] = value;

    public void Clear()
    {
        _values.Clear();
        DeleteAll = true;
    }

    /// <summary>Ends one level; true when the outermost one ended committed and the batch is to be applied.</summary>
    public bool End(bool committed)
    {
        if (_depth == 0) return false;
        if (!committed) _doomed = true;
        if (--_depth > 0) return false;
        var apply = !_doomed;
        _doomed = false;
        return apply;
    }

    public void Reset()
    {
        _values.Clear();
        DeleteAll = false;
    }
}

/// <summary>One level of a store's transaction; committing or disposing it twice does nothing more.</summary>
internal sealed class PreferenceTransaction(Action<bool> end) : IPreferenceTransaction
{
    private bool _ended;

    public void Commit()
    {
        if (_ended) return;
        _ended = true;
        end(true);
    }

    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        end(false);
    }
}
