namespace Stumpvale.Platform;

/// <summary>Suspends a routine for a number of seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
