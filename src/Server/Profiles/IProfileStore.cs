namespace Stumpvale.Server.Profiles;

/// <summary>
/// Where the server keeps what players' games send beside the board: the cloud profiles, the ids of the requests it
/// has already taken (so an outbox's resend is not counted twice), and the analytics counts. Lives in the board's
/// own store (SQLite, Redis or PostgreSQL, by <c>Board:Store</c>); another backend is one more implementation of this.
/// Failures are <see cref="Board.BoardStoreUnavailableException"/>s.
/// </summary>
public interface IProfileStore : IAsyncDisposable
{
    Task<StoredProfile> ReadAsync(string player, CancellationToken cancel);

    /// <summary>Stores the profile if the player's is still at <paramref name="expectedVersion"/>; false when another write got in first.</summary>
    Task<bool> CompareAndSetAsync(string player, long expectedVersion, string json, CancellationToken cancel);

    /// <summary>Forgets the player's profile (the account is deleted).</summary>
    Task DeleteAsync(string player, CancellationToken cancel);

    /// <summary>True the first time <paramref name="id"/> is claimed in <paramref name="scope"/> (kept for <paramref name="keep"/>), false for a resend.</summary>
    Task<bool> ClaimOnceAsync(string scope, string id, TimeSpan keep, CancellationToken cancel);

    /// <summary>Adds <paramref name="count"/> to the event's count of the day.</summary>
    Task CountEventAsync(DateOnly day, string name, long count, CancellationToken cancel);

    /// <summary>Every event's count of the days from <paramref name="from"/> on: (day, name, count).</summary>
    Task<IReadOnlyList<(DateOnly Day, string Name, long Count)>> EventCountsAsync(DateOnly from, CancellationToken cancel);
}
