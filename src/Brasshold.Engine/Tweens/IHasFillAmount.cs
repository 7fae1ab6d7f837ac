namespace Brasshold.Engine;

/// <summary>Has a filled image's fill amount, 0..1.</summary>
public interface IHasFillAmount
{
    float fillAmount { get; set; }
}
