namespace Stumpvale.Platform;

/// <summary>The reward of a rewarded video watched to the end.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}
