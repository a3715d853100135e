namespace Stumpvale.Server.Board;

/// <summary>
/// Where the server keeps the board and the players' best totals. Every committed write is published to
/// <see cref="BoardChanges"/> in version order, also writes made by other server instances on the same store.
/// </summary>
public interface IBoardStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "redis", for logs and the health answer.</summary>
    string Kind { get; }

    Task<BoardValue> ReadAsync(string key, CancellationToken cancel);

    /// <summary>Stores <paramref name="json"/> if the location is at <paramref name="expectedVersion"/>, and raises the player's best total with it in the same step.</summary>
    Task<BoardWrite> CompareAndSetAsync(string key, long expectedVersion, string? json, string? playerId, long? playerScore, CancellationToken cancel);

    /// <summary>
    /// Keeps the location for <paramref name="playerId"/> for a moment: until then another player's compare-and-set
    /// misses, even one based on the stored version (a write for no player does not), and the player's own commit ends it. For a writer that keeps
    /// losing to the writers of other instances (see WriteTurns); a store that only one instance writes needs none.
    /// </summary>
    Task ClaimAsync(string key, string playerId, TimeSpan hold, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>
    /// Returns once what this instance wrote so far would survive losing the store's primary, as a commit's answer
    /// waits for it (Redis with Board:RedisReplicaAcks: WAIT); throws BoardStoreUnavailableException otherwise. For
    /// a write answered without a commit because the value is already stored: an earlier try may have put it there
    /// unconfirmed.
    /// </summary>
    Task ConfirmAsync(CancellationToken cancel) => Task.CompletedTask;

    /// <summary>Keeps <paramref name="score"/> as the player's best total when it is higher than the one kept.</summary>
    Task RecordBestAsync(string playerId, long score, CancellationToken cancel);

    Task<PlayerRank> RankAsync(string playerId, CancellationToken cancel);

    /// <summary>Forgets the player's best total: a suspended account leaves the ranking.</summary>
    Task RemoveBestAsync(string playerId, CancellationToken cancel);

    /// <summary>Every location that holds a value, for the passes that visit every board.</summary>
    Task<IReadOnlyList<string>> KeysAsync(CancellationToken cancel);

    /// <summary>Throws when the store cannot serve.</summary>
    Task CheckAsync(CancellationToken cancel);
}
