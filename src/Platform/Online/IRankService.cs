namespace Stumpvale.Platform;

/// <summary>The server's rank service. Tasks complete on worker threads; failures are <see cref="DatabaseException"/>s.</summary>
public interface IRankService
{
    /// <summary>
    /// Keeps <paramref name="total"/> as the player's best when it is higher, and answers the player's rank.
    /// <paramref name="requestId"/> (an outbox entry's id) lets the server know a resend of a report it already has.
    /// </summary>
    Task<PlayerRank> ReportAsync(long total, CancellationToken cancel = default, string? requestId = null);
    Task<PlayerRank> GetAsync(CancellationToken cancel = default);
}
