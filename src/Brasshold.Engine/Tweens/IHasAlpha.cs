namespace Brasshold.Engine;

/// <summary>Has an opacity the tweens can drive: canvas groups.</summary>
public interface IHasAlpha
{
    float alpha { get; set; }
}
