namespace Stumpvale.Platform;

/// <summary>
/// A location's value as stored: canonical JSON text (lists as objects keyed "0", "1", ...; null when nothing is
/// stored) and its version, which rises by one with every write (0 when never written).
/// </summary>
public readonly record struct StoredValue(long Version, string? Json);

/// <summary>
/// The result of a compare-and-set: committed or not, and the location's value after it either way. A write not
/// committed may be <paramref name="TurnHeld"/>: the store keeps the writer's place for its next try (the server's
/// line of writers), so the next run goes at once, with no wait however many conflicts came before.
/// </summary>
public readonly record struct WriteResult(bool Committed, StoredValue Current, bool TurnHeld = false);

/// <summary>
/// The store under a <see cref="RealtimeDatabase"/>: versioned values of the root's children, written only by
/// compare-and-set. Implementations: <see cref="SqliteRealtimeStore"/> (the embedded board),
/// <see cref="HttpRealtimeStore"/> (the Stumpvale server), <see cref="MemoryRealtimeStore"/> (tests).
/// Failures are <see cref="DatabaseException"/>s.
/// </summary>
public interface IRealtimeStore : IDisposable
{
    Task<StoredValue> ReadAsync(string key, CancellationToken cancel = default);

    /// <summary>Writes <paramref name="json"/> only if the location is still at <paramref name="expectedVersion"/>.</summary>
    Task<WriteResult> CompareAndSetAsync(string key, long expectedVersion, string? json, CancellationToken cancel = default);

    /// <summary>
    /// Reports the current value, then the value after every change, until the handle is disposed. Called on any
    /// thread, possibly more than once with one version; the database orders and de-duplicates. <paramref name="onError"/>
    /// reports a lost source once; <paramref name="onValue"/> resumes when it is back.
    /// </summary>
    IDisposable Watch(string key, Action<StoredValue> onValue, Action<DatabaseException> onError);
}
