namespace Stumpvale.Platform;

/// <summary>Suspends a routine until a condition holds; tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
