/*
 * Answers match service calls from fixed values, without a network. Only MarksAsync gives real
 * content; seeds, tickets and records come back as null and submissions as refused.
 */
using Stumpvale.Platform;

namespace Stumpvale.MatchShots;

/// <summary>A server's verified marks for the board's shots: a match behind each of the given players' rows.</summary>
sealed class ShownMarks(string[] withMatch) : IMatchService
{
    public MatchSeed? TakeSeed() => null;
    public void PrepareSeed() { }
    public Task<(string? Ticket, SubmissionResult? Failure)> TicketAsync(DateOnly day, CancellationToken cancel = default) => Task.FromResult<(string?, SubmissionResult?)>((null, null));
    public Task<SubmissionResult> SubmitAsync(byte[] record, string? seedToken, string? ticket, CancellationToken cancel = default) => Task.FromResult(SubmissionResult.Refused("shots"));
    /// <summary>
    /// Echoes any key asked for and marks each given id with the SHA-256 of that id in lower-case
    /// hex, so runs agree. The ids must differ, as ToDictionary throws on a duplicate.
    /// </summary>
    public Task<BoardMarks?> MarksAsync(string key, CancellationToken cancel = default) =>
        Task.FromResult<BoardMarks?>(new BoardMarks(key, 1, withMatch.ToDictionary(id => id, id => new RowMark(true, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(id)))))));
    public Task<byte[]?> RecordAsync(string id, CancellationToken cancel = default) => Task.FromResult<byte[]?>(null);
}
