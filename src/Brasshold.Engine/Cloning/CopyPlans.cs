using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using R3;
using Brasshold.Engine.Reactive;

namespace Brasshold.Engine.Cloning;

/// <summary>
/// The reflection half of the cloner: classifies types once and makes, per type, the plan that
/// copies a component's authored fields or a value. Everything here is cached for the process.
/// </summary>
internal static class CopyPlans
{
    const BindingFlags AllInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    const string AssetNamespace = "Brasshold.Engine.Assets";

    static readonly Assembly s_engine = typeof(SceneObject).Assembly;
    static readonly string s_engineName = s_engine.GetName().Name!;

    static readonly ConcurrentDictionary<Type, CopyKind> s_staticKinds = new();
    static readonly ConcurrentDictionary<Type, CopyKind> s_runtimeKinds = new();
    static readonly ConcurrentDictionary<Assembly, bool> s_appAssemblies = new();
    static readonly ConcurrentDictionary<Type, ComponentPlan> s_components = new();
    static readonly ConcurrentDictionary<Type, Func<object, CloneContext, object?>> s_byRuntimeType = new();

    static readonly Func<object, object> s_memberwiseClone = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    internal static ComponentPlan ForComponent(Type type) => s_components.GetOrAdd(type, static t => new ComponentPlan(t));

    internal static Func<object, CloneContext, object?> ForRuntimeType(Type type) => s_byRuntimeType.GetOrAdd(type, BuildByRuntimeType);

    // ---- classification -------------------------------------------------------------------

    /// <summary>The treatment of a declared (field, element) type.</summary>
    internal static CopyKind StaticKind(Type t) => s_staticKinds.GetOrAdd(t, ClassifyStatic);

    static CopyKind ClassifyStatic(Type t)
    {
        if (t.IsPointer || t.IsFunctionPointer || t.IsByRefLike) return CopyKind.AsIs;
        if (t.IsValueType)
        {
            if (t.IsPrimitive || t.IsEnum || t.Assembly == s_engine) return CopyKind.AsIs;
            if (Nullable.GetUnderlyingType(t) is { } inner) return StaticKind(inner) == CopyKind.AsIs ? CopyKind.AsIs : CopyKind.Nullable;
            // A library's own structs (a CancellationToken, a DateTime) refer only to library objects.
            if (!t.IsGenericType && !IsAppAssembly(t.Assembly)) return CopyKind.AsIs;
            foreach (var f in t.GetFields(AllInstance))
                if (StaticKind(f.FieldType) != CopyKind.AsIs) return CopyKind.Struct;
            return CopyKind.AsIs;
        }
        if (Family(t) is { } family) return family;
        if (t.IsSealed) return RuntimeKind(t);
        // A mark or an asset namespace holds for every subclass too.
        if (IsMarkedShared(t)) return CopyKind.AsIs;
        return CopyKind.ByRuntimeType;
    }

    /// <summary>The treatment of a value whose exact type is <paramref name="t"/>.</summary>
    internal static CopyKind RuntimeKind(Type t) => s_runtimeKinds.GetOrAdd(t, ClassifyRuntime);

    static CopyKind ClassifyRuntime(Type t)
    {
        if (t.IsValueType) return StaticKind(t);
        if (Family(t) is { } family) return family;
        if (t == typeof(string) || t.Assembly == s_engine || IsMarkedShared(t)) return CopyKind.AsIs;
        return IsRecord(t) ? CopyKind.Record : CopyKind.AsIs;
    }

    static CopyKind? Family(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t)) return CopyKind.Drop;
        if (typeof(EngineObject).IsAssignableFrom(t)) return CopyKind.Remap;
        if (CellValueType(t, out _) != null) return CopyKind.Cell;
        if (t.IsSZArray) return CopyKind.Array;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>)) return CopyKind.List;
            if (def == typeof(Dictionary<,>)) return CopyKind.Dictionary;
        }
        return null;
    }

    static bool IsMarkedShared(Type t)
    {
        if (t.IsDefined(typeof(SharedAssetAttribute), inherit: true)) return true;
        for (var b = t; b != null; b = b.BaseType)
            if (b.Namespace is { } ns && (ns == AssetNamespace || ns.StartsWith(AssetNamespace + ".", StringComparison.Ordinal))) return true;
        foreach (var i in t.GetInterfaces())
            if (i.IsDefined(typeof(SharedAssetAttribute), inherit: false)) return true;
        return false;
    }

    // A record is a concrete class written in the app (an assembly built on the engine) whose bases
    // are all the app's too: copying it whole cannot share a library's hidden buffers.
    static bool IsRecord(Type t)
    {
        if (t.IsAbstract || t.IsInterface || t.IsCOMObject) return false;
        for (var b = t; b != null && b != typeof(object); b = b.BaseType)
            if (!IsAppAssembly(b.Assembly)) return false;
        return true;
    }

    static bool IsAppAssembly(Assembly a) => s_appAssemblies.GetOrAdd(a, static a =>
    {
        if (a == s_engine || a.IsDynamic) return false;
        try
        {
            foreach (var r in a.GetReferencedAssemblies())
                if (r.Name == s_engineName) return true;
        }
        catch (NotSupportedException) { }
        return false;
    });

    /// <summary>The value cell's generic base (ObservableValue or ReactiveProperty) and its value type.</summary>
    static Type? CellValueType(Type t, out Type? cellBase)
    {
        for (var b = t; b != null; b = b.BaseType)
        {
            if (!b.IsGenericType) continue;
            var def = b.GetGenericTypeDefinition();
            if (def == typeof(ObservableValue<>) || def == typeof(ReactiveProperty<>))
            {
                cellBase = b;
                return b.GetGenericArguments()[0];
            }
        }
        cellBase = null;
        return null;
    }

    // ---- copies ---------------------------------------------------------------------------
    // Interpreted through reflection rather than compiled: cloning runs when something is
    // instantiated, never per frame, and expression compilation brought a few MB of library and
    // generated code into every run for it.

    static readonly ConcurrentDictionary<Type, BoxedCopy?> s_copiers = new();

    /// <summary>The copy of a value declared as <paramref name="t"/>, boxed; null when it is copied as it is.</summary>
    internal static BoxedCopy? CopierFor(Type t) => s_copiers.TryGetValue(t, out var known) ? known : s_copiers.GetOrAdd(t, MakeCopier(t));

    static BoxedCopy? MakeCopier(Type t)
    {
        switch (StaticKind(t))
        {
            case CopyKind.AsIs:
                return null;
            case CopyKind.Drop:
            {
                var none = t.IsValueType ? RuntimeHelpers.GetUninitializedObject(t) : null;
                return (_, _) => none;
            }
            case CopyKind.Remap:
                return static (v, ctx) => ctx.RemapObject(v);
            case CopyKind.List:
                return ((Collection)Activator.CreateInstance(typeof(ListCopy<>).MakeGenericType(t.GetGenericArguments()))!).Copy;
            case CopyKind.Array:
                return ((Collection)Activator.CreateInstance(typeof(ArrayCopy<>).MakeGenericType(t.GetElementType()!))!).Copy;
            case CopyKind.Dictionary:
                return ((Collection)Activator.CreateInstance(typeof(DictionaryCopy<,>).MakeGenericType(t.GetGenericArguments()))!).Copy;
            case CopyKind.Nullable:
            {
                // A boxed Nullable is null or its boxed value.
                var inner = CopierFor(Nullable.GetUnderlyingType(t)!)!;
                return (v, ctx) => v == null ? null : inner(v, ctx);
            }
            case CopyKind.Struct:
                return StructCopier(t);
            default: // records, cells and values decided by their own type
                return static (v, ctx) => ctx.CopyObject(v);
        }
    }

    static BoxedCopy StructCopier(Type t)
    {
        var fields = NeedingCopy(t).Select(f => (f, copy: CopierFor(f.FieldType)!)).ToArray();
        return (v, ctx) =>
        {
            if (v == null) return null;
            // A box of its own: the one handed in may be the template's (an element of an object list).
            var box = s_memberwiseClone(v);
            foreach (var (f, copy) in fields) f.SetValue(box, copy(f.GetValue(box), ctx));
            return box;
        };
    }

    abstract class Collection
    {
        public abstract object? Copy(object? value, CloneContext ctx);
    }

    sealed class ListCopy<T> : Collection
    {
        public override object? Copy(object? value, CloneContext ctx) => ctx.CopyList((List<T>?)value);
    }

    sealed class ArrayCopy<T> : Collection
    {
        public override object? Copy(object? value, CloneContext ctx) => ctx.CopyArray((T[]?)value);
    }

    sealed class DictionaryCopy<TKey, TValue> : Collection where TKey : notnull
    {
        public override object? Copy(object? value, CloneContext ctx) => ctx.CopyDictionary((Dictionary<TKey, TValue>?)value);
    }

    /// <summary>Every instance field of <paramref name="t"/> and its bases that needs more than a plain copy.</summary>
    static FieldInfo[] NeedingCopy(Type t)
    {
        var result = new List<FieldInfo>();
        for (var b = t; b != null && b != typeof(object); b = b.BaseType)
            foreach (var f in b.GetFields(AllInstance))
                if (!f.IsDefined(typeof(SharedAssetAttribute), inherit: false) && StaticKind(f.FieldType) != CopyKind.AsIs)
                    result.Add(f);
        return result.ToArray();
    }

    /// <summary>The copy of the authored fields of one component type; null when it has none.</summary>
    internal static Action<Component, Component, CloneContext>? ComponentFields(Type type)
    {
        var fields = new List<(FieldInfo f, BoxedCopy? copy)>();
        for (var b = type; b != null && b != typeof(Component); b = b.BaseType)
        {
            foreach (var f in b.GetFields(AllInstance))
            {
                var authored = f.IsPublic || f.IsDefined(typeof(AuthoredAttribute), inherit: false);
                if (!authored) continue;
                var kind = StaticKind(f.FieldType);
                if (kind == CopyKind.Drop) continue; // the copy keeps its own (normally null)
                fields.Add((f, f.IsDefined(typeof(SharedAssetAttribute), inherit: false) ? null : CopierFor(f.FieldType)));
            }
        }
        if (fields.Count == 0) return null;
        var plan = fields.ToArray();
        return (source, copy, ctx) =>
        {
            foreach (var (f, copyValue) in plan)
            {
                var value = f.GetValue(source);
                f.SetValue(copy, copyValue == null ? value : copyValue(value, ctx));
            }
        };
    }

    /// <summary><c>(v, ctx) => copy of v</c> for values of type T; null when values are copied as they are.</summary>
    internal static Func<T, CloneContext, T>? ValueCopy<T>()
    {
        var copy = CopierFor(typeof(T));
        return copy == null ? null : (v, ctx) => (T)copy(v, ctx)!;
    }

    static Func<object, CloneContext, object?> BuildByRuntimeType(Type t)
    {
        switch (RuntimeKind(t))
        {
            case CopyKind.AsIs:
            case CopyKind.Remap: // asked only after the template's own objects were looked up
                return static (o, _) => o;
            case CopyKind.Drop:
                return static (_, _) => null;
            case CopyKind.Record:
                return new RecordPlan(t).Copy;
            case CopyKind.Cell:
                return CellCopy(t);
            default: // lists, arrays, dictionaries, boxed structs
            {
                var copy = CopierFor(t)!;
                return (o, ctx) => copy(o, ctx);
            }
        }
    }

    static Func<object, CloneContext, object?> CellCopy(Type t)
    {
        var valueType = CellValueType(t, out var cellBase)!;
        var valueProperty = cellBase!.GetProperty("Value", BindingFlags.Instance | BindingFlags.Public)
            ?? throw new InvalidOperationException($"{t.Name} has no Value to copy.");
        var copyValue = CopierFor(valueType);
        var withValue = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [valueType]);
        var empty = withValue == null ? t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) : null;
        if (withValue == null && empty == null)
            throw new InvalidOperationException($"Cannot make a new {t.Name}: it needs a constructor taking the value or none.");
        return (o, ctx) =>
        {
            var value = valueProperty.GetValue(o);
            if (copyValue != null) value = copyValue(value, ctx);
            object made;
            if (withValue != null)
            {
                made = withValue.Invoke([value]);
            }
            else
            {
                made = empty!.Invoke(null);
                valueProperty.SetValue(made, value);
            }
            return ctx.Registered(o, made);
        };
    }

    /// <summary>A record is copied whole, then its fields that need more than that are copied by the same rules.</summary>
    sealed class RecordPlan
    {
        readonly (FieldInfo f, BoxedCopy copy)[] _fields;

        internal RecordPlan(Type t)
        {
            _fields = NeedingCopy(t).Select(f => (f, CopierFor(f.FieldType)!)).ToArray();
        }

        internal object? Copy(object original, CloneContext ctx)
        {
            var copy = s_memberwiseClone(original);
            ctx.Registered(original, copy); // before the fields, so cycles end at the copy
            foreach (var (f, copyValue) in _fields) f.SetValue(copy, copyValue(f.GetValue(original), ctx));
            return copy;
        }
    }
}

/// <summary>The copy of one value, boxed.</summary>
internal delegate object? BoxedCopy(object? value, CloneContext ctx);
