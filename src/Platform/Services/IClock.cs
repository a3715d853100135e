namespace Stumpvale.Platform;

/// <summary>The date and time of day, for what depends on the calendar rather than on game time.</summary>
public interface IClock
{
    DateTimeOffset UtcNow { get; }
}
