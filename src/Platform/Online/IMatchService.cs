namespace Stumpvale.Platform;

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
