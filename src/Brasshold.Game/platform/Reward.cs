namespace Brasshold.Platform;

/// <summary>What the network says the user earned by watching a rewarded video.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string type { get; } = type;
    public double amount { get; } = amount;
}
