namespace Brasshold.Engine;

/// <summary>Copies a template tree the way a serialising engine would.</summary>
internal static class TemplateCloner
{
    internal static SceneObject Clone(SceneObject original) => throw new NotImplementedException();
}
