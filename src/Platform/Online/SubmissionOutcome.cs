namespace Stumpvale.Platform;

public enum SubmissionOutcome
{
    /// <summary>The server played it again and it counts.</summary>
    Accepted,
    /// <summary>The server keeps it and plays it when a board write needs it.</summary>
    Kept,
    /// <summary>The server will never count it (the reason says why): sending it again changes nothing.</summary>
    Refused,
    /// <summary>The server could not take it now (busy, unreachable, signed out): send it again after <see cref="SubmissionResult.RetryAfter"/>.</summary>
    Retry,
}
