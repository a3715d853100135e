using Stumpvale.Platform;

namespace Stumpvale.Tests.Online;

/// <summary>A server's store that can be taken out of reach: every read and write fails as an unreachable server's would.</summary>
sealed class SwitchableStore : IRealtimeStore
{
    readonly MemoryRealtimeStore _inner = new();
    public volatile bool Down;
    /// <summary>When set, every write is refused so, as the server refuses one.</summary>
    public volatile DatabaseException? Refuses;

    DatabaseException Unreachable() => new("The board server could not be reached", true);

    public Task<StoredValue> ReadAsync(string key, CancellationToken cancel = default) =>
        Down ? Task.FromException<StoredValue>(Unreachable()) : _inner.ReadAsync(key, cancel);

    public Task<WriteResult> CompareAndSetAsync(string key, long expectedVersion, string? json, CancellationToken cancel = default) =>
        Down ? Task.FromException<WriteResult>(Unreachable())
        : Refuses is { } refused ? Task.FromException<WriteResult>(refused)
        : _inner.CompareAndSetAsync(key, expectedVersion, json, cancel);

    public IDisposable Watch(string key, Action<StoredValue> onValue, Action<DatabaseException> onError) => _inner.Watch(key, onValue, onError);

    public void Dispose() => _inner.Dispose();
}
