namespace Brasshold.Engine;

/// <summary>
/// Marks a non-public field of a component as authored data: instantiating a template copies it
/// like a public field. For components that keep authored state behind a property.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute { }
