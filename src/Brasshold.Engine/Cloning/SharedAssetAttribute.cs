namespace Brasshold.Engine;

/// <summary>
/// Marks a type (and everything derived from it) or a single field as an asset: instantiating a
/// template shares the reference instead of copying the object. Data assets the app ships with
/// carry it.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface | AttributeTargets.Field, Inherited = true)]
public sealed class SharedAssetAttribute : Attribute { }
