namespace Brasshold.Engine;

/// <summary>Has an orthographic camera's size (half the view height in world units).</summary>
public interface IHasOrthographicSize
{
    float orthographicSize { get; set; }
}
