namespace Brasshold.Engine.Cloning;

/// <summary>
/// The state of one clone: what each original (object, component, list, record, cell) became, so
/// references into the template land on the copy and an object reached twice is copied once.
/// One is kept per thread and reused.
/// </summary>
internal sealed class CloneContext
{
    [ThreadStatic] static CloneContext? t_spare;

    readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);
    readonly List<(ComponentPlan plan, Component source, Component copy)> _components = new();

    internal static CloneContext Rent()
    {
        var ctx = t_spare ?? new CloneContext();
        t_spare = null; // a clone started from inside a clone gets its own
        return ctx;
    }

    internal static void Return(CloneContext ctx)
    {
        ctx._copies.Clear();
        ctx._components.Clear();
        t_spare = ctx;
    }

    internal void MapObject(SceneObject original, SceneObject copy)
    {
        _copies.Add(original, copy);
        _copies.Add(original.transform, copy.transform);
    }

    internal void MapComponent(ComponentPlan plan, Component original, Component copy)
    {
        _copies.Add(original, copy);
        _components.Add((plan, original, copy));
    }

    /// <summary>Copies the fields of every component made so far; run once the whole tree exists.</summary>
    internal void CopyComponentFields()
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var (plan, source, copy) = _components[i];
            plan.CopyFields(source, copy, this);
        }
    }

    internal object Registered(object original, object copy)
    {
        _copies[original] = copy;
        return copy;
    }

    internal object? RemapObject(object? original) =>
        original != null && _copies.TryGetValue(original, out var copy) ? copy : original;

    internal List<T>? CopyList<T>(List<T>? original)
    {
        if (original == null) return null;
        if (_copies.TryGetValue(original, out var done)) return (List<T>)done;
        var copy = new List<T>(original.Count);
        _copies.Add(original, copy);
        var element = ValueCopier<T>.Copy;
        if (element == null) copy.AddRange(original);
        else for (var i = 0; i < original.Count; i++) copy.Add(element(original[i], this));
        return copy;
    }

    internal T[]? CopyArray<T>(T[]? original)
    {
        if (original == null) return null;
        if (_copies.TryGetValue(original, out var done)) return (T[])done;
        var copy = (T[])original.Clone(); // keeps the array's own element type
        _copies.Add(original, copy);
        var element = ValueCopier<T>.Copy;
        if (element != null)
            for (var i = 0; i < copy.Length; i++) copy[i] = element(original[i], this);
        return copy;
    }

    internal Dictionary<TKey, TValue>? CopyDictionary<TKey, TValue>(Dictionary<TKey, TValue>? original) where TKey : notnull
    {
        if (original == null) return null;
        if (_copies.TryGetValue(original, out var done)) return (Dictionary<TKey, TValue>)done;
        var copy = new Dictionary<TKey, TValue>(original.Count, original.Comparer);
        _copies.Add(original, copy);
        var key = ValueCopier<TKey>.Copy;
        var value = ValueCopier<TValue>.Copy;
        foreach (var (k, v) in original)
            copy[key == null ? k : key(k, this)] = value == null ? v : value(v, this);
        return copy;
    }

    /// <summary>Any value, by its own type; the template's objects were mapped before any field is copied.</summary>
    internal object? CopyObject(object? original)
    {
        if (original == null) return null;
        if (_copies.TryGetValue(original, out var done)) return done;
        return CopyPlans.ForRuntimeType(original.GetType())(original, this);
    }
}
