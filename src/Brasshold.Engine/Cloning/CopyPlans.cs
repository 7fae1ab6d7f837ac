using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using R3;
using Brasshold.Engine.Reactive;

namespace Brasshold.Engine.Cloning;

/// <summary>
/// The reflection half of the cloner: classifies types once and compiles, per type, the code that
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
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_boxedStructFields = new();

    static readonly MethodInfo s_remap = Method(nameof(CloneContext.Remap));
    static readonly MethodInfo s_copyList = Method(nameof(CloneContext.CopyList));
    static readonly MethodInfo s_copyArray = Method(nameof(CloneContext.CopyArray));
    static readonly MethodInfo s_copyDictionary = Method(nameof(CloneContext.CopyDictionary));
    static readonly MethodInfo s_copyObject = Method(nameof(CloneContext.CopyObject));
    static readonly MethodInfo s_copyStructBoxed = Method(nameof(CloneContext.CopyStructBoxed));
    static readonly MethodInfo s_registered = Method(nameof(CloneContext.Registered));
    static readonly MethodInfo s_setValue = typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), [typeof(object), typeof(object)])!;

    static readonly Func<object, object> s_memberwiseClone = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    static MethodInfo Method(string name) =>
        typeof(CloneContext).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;

    internal static ComponentPlan ForComponent(Type type) => s_components.GetOrAdd(type, static t => new ComponentPlan(t));

    internal static Func<object, CloneContext, object?> ForRuntimeType(Type type) => s_byRuntimeType.GetOrAdd(type, BuildByRuntimeType);

    internal static FieldInfo[] BoxedStructFields(Type type) => s_boxedStructFields.GetOrAdd(type, static t => NeedingCopy(t));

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

    // ---- code generation ------------------------------------------------------------------

    /// <summary>
    /// An expression of type <paramref name="t"/> that copies <paramref name="value"/>; null when
    /// the value is copied as it is.
    /// </summary>
    internal static Expression? CopyExpression(Type t, Expression value, Expression ctx)
    {
        switch (StaticKind(t))
        {
            case CopyKind.AsIs:
                return null;
            case CopyKind.Drop:
                return Expression.Default(t);
            case CopyKind.Remap:
                return Expression.Call(ctx, s_remap.MakeGenericMethod(t), value);
            case CopyKind.List:
                return Expression.Call(ctx, s_copyList.MakeGenericMethod(t.GetGenericArguments()), value);
            case CopyKind.Array:
                return Expression.Call(ctx, s_copyArray.MakeGenericMethod(t.GetElementType()!), value);
            case CopyKind.Dictionary:
                return Expression.Call(ctx, s_copyDictionary.MakeGenericMethod(t.GetGenericArguments()), value);
            case CopyKind.Nullable:
            {
                var inner = Nullable.GetUnderlyingType(t)!;
                var copied = CopyExpression(inner, Expression.Property(value, nameof(Nullable<int>.Value)), ctx)!;
                return Expression.Condition(Expression.Property(value, nameof(Nullable<int>.HasValue)), Expression.Convert(copied, t), value);
            }
            case CopyKind.Struct:
                return StructExpression(t, value, ctx);
            default: // records, cells and values decided by their own type
                return Expression.Convert(Expression.Call(ctx, s_copyObject, Expression.Convert(value, typeof(object))), t);
        }
    }

    static Expression StructExpression(Type t, Expression value, Expression ctx)
    {
        var fields = NeedingCopy(t);
        // Read-only fields (readonly and record structs) cannot be assigned by compiled code.
        foreach (var f in fields)
            if (f.IsInitOnly) return Expression.Call(ctx, s_copyStructBoxed.MakeGenericMethod(t), value);
        var tmp = Expression.Variable(t, "copy");
        var body = new List<Expression> { Expression.Assign(tmp, value) };
        foreach (var f in fields)
            body.Add(Expression.Assign(Expression.Field(tmp, f), CopyExpression(f.FieldType, Expression.Field(tmp, f), ctx)!));
        body.Add(tmp);
        return Expression.Block(t, [tmp], body);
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

    internal static Expression Store(Expression target, FieldInfo f, Expression value) =>
        f.IsInitOnly
            ? Expression.Call(Expression.Constant(f, typeof(FieldInfo)), s_setValue, Expression.Convert(target, typeof(object)), Expression.Convert(value, typeof(object)))
            : Expression.Assign(Expression.Field(target, f), value);

    /// <summary>Compiles the copy of the authored fields of one component type; null when it has none.</summary>
    internal static Action<Component, Component, CloneContext>? CompileComponentFields(Type type)
    {
        var src = Expression.Parameter(typeof(Component), "source");
        var dst = Expression.Parameter(typeof(Component), "copy");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression> { Expression.Assign(s, Expression.Convert(src, type)), Expression.Assign(d, Expression.Convert(dst, type)) };
        for (var b = type; b != null && b != typeof(Component); b = b.BaseType)
        {
            foreach (var f in b.GetFields(AllInstance))
            {
                var authored = f.IsPublic || f.IsDefined(typeof(AuthoredAttribute), inherit: false);
                if (!authored) continue;
                var kind = StaticKind(f.FieldType);
                if (kind == CopyKind.Drop) continue; // the copy keeps its own (normally null)
                var read = Expression.Field(s, f);
                var value = f.IsDefined(typeof(SharedAssetAttribute), inherit: false) ? read : CopyExpression(f.FieldType, read, ctx) ?? read;
                body.Add(Store(d, f, value));
            }
        }
        if (body.Count == 2) return null;
        return Expression.Lambda<Action<Component, Component, CloneContext>>(Expression.Block([s, d], body), src, dst, ctx).Compile();
    }

    /// <summary>Compiles <c>(v, ctx) => copy of v</c> for values of type T; null when values are copied as they are.</summary>
    internal static Func<T, CloneContext, T>? CompileValueCopier<T>()
    {
        var v = Expression.Parameter(typeof(T), "value");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        var body = CopyExpression(typeof(T), v, ctx);
        return body == null ? null : Expression.Lambda<Func<T, CloneContext, T>>(body, v, ctx).Compile();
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
                return CompileCellCopy(t);
            default: // lists, arrays, dictionaries, boxed structs
            {
                var o = Expression.Parameter(typeof(object), "o");
                var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
                var body = CopyExpression(t, Expression.Convert(o, t), ctx)!;
                return Expression.Lambda<Func<object, CloneContext, object?>>(Expression.Convert(body, typeof(object)), o, ctx).Compile();
            }
        }
    }

    static Func<object, CloneContext, object?> CompileCellCopy(Type t)
    {
        var valueType = CellValueType(t, out var cellBase)!;
        var valueProperty = cellBase!.GetProperty("Value", BindingFlags.Instance | BindingFlags.Public)
            ?? throw new InvalidOperationException($"{t.Name} has no Value to copy.");
        var o = Expression.Parameter(typeof(object), "o");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        var read = Expression.Property(Expression.Convert(o, t), valueProperty);
        var value = CopyExpression(valueType, read, ctx) ?? read;
        Expression made;
        if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [valueType]) is { } withValue)
        {
            made = Expression.New(withValue, value);
        }
        else if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } empty)
        {
            var cell = Expression.Variable(t, "cell");
            made = Expression.Block(t, [cell], Expression.Assign(cell, Expression.New(empty)),
                Expression.Assign(Expression.Property(cell, valueProperty), value), cell);
        }
        else
        {
            throw new InvalidOperationException($"Cannot make a new {t.Name}: it needs a constructor taking the value or none.");
        }
        var body = Expression.Call(ctx, s_registered, o, Expression.Convert(made, typeof(object)));
        return Expression.Lambda<Func<object, CloneContext, object?>>(body, o, ctx).Compile();
    }

    /// <summary>A record is copied whole, then its fields that need more than that are copied by the same rules.</summary>
    sealed class RecordPlan
    {
        readonly Action<object, object, CloneContext>? _fixUp;

        internal RecordPlan(Type t)
        {
            var fields = NeedingCopy(t);
            if (fields.Length == 0) return;
            var src = Expression.Parameter(typeof(object), "source");
            var dst = Expression.Parameter(typeof(object), "copy");
            var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
            var s = Expression.Variable(t, "s");
            var d = Expression.Variable(t, "d");
            var body = new List<Expression> { Expression.Assign(s, Expression.Convert(src, t)), Expression.Assign(d, Expression.Convert(dst, t)) };
            foreach (var f in fields) body.Add(Store(d, f, CopyExpression(f.FieldType, Expression.Field(s, f), ctx)!));
            _fixUp = Expression.Lambda<Action<object, object, CloneContext>>(Expression.Block([s, d], body), src, dst, ctx).Compile();
        }

        internal object? Copy(object original, CloneContext ctx)
        {
            var copy = s_memberwiseClone(original);
            ctx.Registered(original, copy); // before the fields, so cycles end at the copy
            _fixUp?.Invoke(original, copy, ctx);
            return copy;
        }
    }
}
