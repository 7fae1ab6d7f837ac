namespace Brasshold.Engine.Cloning;

/// <summary>The copy of values of type T, made on first use.</summary>
internal static class ValueCopier<T>
{
    internal static readonly Func<T, CloneContext, T>? Copy = CopyPlans.ValueCopy<T>();
}
