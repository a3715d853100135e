namespace Stumpvale.Server.Matches;

/// <summary>
/// Where the server keeps the submitted matches and the players' verified bests, beside the board (the same store:
/// SQLite's board.db, Redis or PostgreSQL). A match is kept by its id (the record's SHA-256), with the account that
/// sent it; a counted daily challenge takes its player's day, and a match on a handed-out seed takes that seed, so
/// neither counts twice. A best is kept per player and slot ("mode:1", "day:2026-12-24"): the highest verified score
/// and the match that made it. Failures to reach the store are <see cref="Board.BoardStoreUnavailableException"/>s.
/// </summary>
public interface IMatchStore : IAsyncDisposable
{
    string Kind { get; }

    /// <summary>Keeps <paramref name="match"/> unless its id, its player's day or its player's seed is taken already.</summary>
    Task<MatchAdd> AddAsync(StoredMatch match, CancellationToken cancel);

    Task<StoredMatch?> FindAsync(string id, CancellationToken cancel);

    /// <summary>The player's matches not played yet, oldest first.</summary>
    Task<IReadOnlyList<StoredMatch>> PendingAsync(string player, CancellationToken cancel);

    /// <summary>
    /// Keeps the verdict on a pending match (a match with a verdict keeps it); a verified one raises its player's bests in
    /// <paramref name="slots"/> to its score where that is higher, in the same step.
    /// </summary>
    Task SetVerdictAsync(string id, MatchState state, int? score, string? reason, IReadOnlyCollection<string> slots, CancellationToken cancel);

    /// <summary>The bests of each player in <paramref name="slots"/> (a player or slot without one is left out).</summary>
    Task<IReadOnlyDictionary<string, IReadOnlyDictionary<string, VerifiedBest>>> BestsAsync(
        IReadOnlyCollection<string> players, IReadOnlyCollection<string> slots, CancellationToken cancel);

    /// <summary>Every match the player sent, whatever its verdict, oldest first (their export).</summary>
    Task<IReadOnlyList<StoredMatch>> OfPlayerAsync(string player, CancellationToken cancel);

    /// <summary>Every best the player holds, by slot.</summary>
    Task<IReadOnlyDictionary<string, VerifiedBest>> BestsOfAsync(string player, CancellationToken cancel);

    /// <summary>
    /// Erases the player's matches (and with them the days and seeds they took) and bests, for a deleted account;
    /// answers how many matches went. Another player's are untouched.
    /// </summary>
    Task<int> ErasePlayerAsync(string player, CancellationToken cancel);
}
