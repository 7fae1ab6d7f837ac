namespace Brasshold.Engine;

/// <summary>Has a colour the tweens can drive: UI images and texts, sprite renderers.</summary>
public interface IHasColor
{
    Color color { get; set; }
}
