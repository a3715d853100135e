namespace Stumpvale.Server.Matches;

public enum PlayedKind
{
    /// <summary>Played again, it ends as it claims: its score counts.</summary>
    Verified,
    /// <summary>Played again, it does not end as it claims, or cannot be played: it never counts.</summary>
    Refused,
    /// <summary>The queue is full: nothing was played; try again after <see cref="PlayedMatch.RetryAfter"/>.</summary>
    Busy,
    /// <summary>Queued or being played, its verdict not in yet within the wait; it is kept when it comes.</summary>
    Waiting,
    /// <summary>It could not be played or its verdict kept (the store away, a fault of the server's): it stays unplayed.</summary>
    Failed,
}
