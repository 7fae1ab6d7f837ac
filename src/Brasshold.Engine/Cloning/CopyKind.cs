namespace Brasshold.Engine.Cloning;

/// <summary>How the cloner treats a value of one type.</summary>
internal enum CopyKind
{
    /// <summary>Copied as it is: plain values, and shared objects (assets, strings, library and engine objects).</summary>
    AsIs,
    /// <summary>Delegates: not carried over.</summary>
    Drop,
    /// <summary>Scene objects, components, transforms: the clone's counterpart when inside the template.</summary>
    Remap,
    List,
    Array,
    Dictionary,
    Nullable,
    /// <summary>A struct holding something that is not <see cref="AsIs"/>.</summary>
    Struct,
    /// <summary>A plain class of the app: copied whole, its fields by these same rules.</summary>
    Record,
    /// <summary>A value cell: a new one holding the copied value.</summary>
    Cell,
    /// <summary>Declared as object, an interface, an abstract or open class: decided by the value's own type.</summary>
    ByRuntimeType,
}
