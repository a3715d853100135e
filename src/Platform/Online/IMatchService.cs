namespace Stumpvale.Platform;

/// <summary>A seed the server handed out for one match, good until <see cref="Expires"/>, and the token that proves it.</summary>
public sealed record MatchSeed(int Seed, DateTimeOffset Expires, string Token);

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

/// <summary>What became of a submitted match.</summary>
public readonly record struct SubmissionResult(SubmissionOutcome Outcome, string? Reason = null, TimeSpan RetryAfter = default, string? Id = null, int? Score = null)
{
    public static SubmissionResult Retry(string reason, TimeSpan after) => new(SubmissionOutcome.Retry, reason, after);
    public static SubmissionResult Refused(string reason, string? id = null) => new(SubmissionOutcome.Refused, reason, Id: id);

    public override string ToString() => Outcome switch
    {
        SubmissionOutcome.Accepted => $"verified (score {Score})",
        SubmissionOutcome.Kept => "kept by the server, to be verified",
        SubmissionOutcome.Refused => "refused: " + Reason,
        _ => $"not taken now ({Reason}); again in {RetryAfter.TotalSeconds:0} s",
    };
}

/// <summary>Whether a board's record is verified, and the match behind it (its id, or null when none is verified).</summary>
public readonly record struct RowMark(bool Verified, string? Match);

/// <summary>The verified marks of one version of a board, by player id.</summary>
public sealed record BoardMarks(string Key, long Version, IReadOnlyDictionary<string, RowMark> Rows);

/// <summary>
/// The server's verified matches: seeds for the matches started online, the daily challenge's ticket, the
/// submission of a finished match, the marks of a board and the records behind them. Tasks complete on worker
/// threads; none throws for a failure of the server or the network: each says what happened in its result.
/// </summary>
public interface IMatchService
{
    /// <summary>A seed for the match starting now, taken from the one kept ready (null when none is); the next is asked for at once.</summary>
    MatchSeed? TakeSeed();

    /// <summary>Asks for a seed in the background when none is ready (the player signed in, the menu opened).</summary>
    void PrepareSeed();

    /// <summary>The day's ticket for its counted daily challenge; the refusal's reason when the server hands none out (the day is closed).</summary>
    Task<(string? Ticket, SubmissionResult? Failure)> TicketAsync(DateOnly day, CancellationToken cancel = default);

    /// <summary>Sends a finished match's record, with the token of its seed or the ticket of its day.</summary>
    Task<SubmissionResult> SubmitAsync(byte[] record, string? seedToken, string? ticket, CancellationToken cancel = default);

    /// <summary>The verified marks of a board as it is now; null when they cannot be read.</summary>
    Task<BoardMarks?> MarksAsync(string key, CancellationToken cancel = default);

    /// <summary>A verified match's record; null when the server has none with that id or cannot be reached.</summary>
    Task<byte[]?> RecordAsync(string id, CancellationToken cancel = default);
}
