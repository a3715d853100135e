namespace Stumpvale.Platform;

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
