namespace Stumpvale.Server.Matches;

/// <summary>What became of a kept match that was to be played: its verdict, or why there is none yet.</summary>
public readonly record struct PlayedMatch(PlayedKind Kind, int Score = 0, string? Reason = null, string? Message = null, TimeSpan RetryAfter = default)
{
    public static PlayedMatch Busy(TimeSpan retryAfter) => new(PlayedKind.Busy, RetryAfter: retryAfter);
    public static readonly PlayedMatch Waiting = new(PlayedKind.Waiting);
}
