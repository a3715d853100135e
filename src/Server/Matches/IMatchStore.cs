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
}

public enum MatchState : byte
{
    /// <summary>Kept, not played yet.</summary>
    Pending = 0,
    /// <summary>Played again, it ends as it claims.</summary>
    Verified = 1,
    /// <summary>Played again, it does not (or it could not be played).</summary>
    Refused = 2,
}

/// <summary>A kept match: who sent it and what it claims, its verdict, and the record itself.</summary>
public sealed record StoredMatch(string Id, string Player, int Mode, int Claimed, DateOnly? Day, int? Seed,
    DateTimeOffset Received, MatchState State, int? Score, string? Reason, byte[] Bytes);

public enum MatchAddOutcome
{
    Added,
    /// <summary>A match with this id is kept already (the same record sent again).</summary>
    Existing,
    /// <summary>The player's daily challenge of that day is kept already: the day's ticket is used.</summary>
    DayTaken,
    /// <summary>The player's match on that seed is kept already.</summary>
    SeedUsed,
}

/// <summary>What <see cref="IMatchStore.AddAsync"/> did, and the kept match it is about (the new one, or the one in the way).</summary>
public readonly record struct MatchAdd(MatchAddOutcome Outcome, StoredMatch Match);

/// <summary>A player's highest verified score in one slot, and the match that made it.</summary>
public readonly record struct VerifiedBest(int Score, string Match);
