using Stumpvale.Platform;
using Stumpvale.Server.Board;

namespace Stumpvale.BoardBench;

/// <summary>The server's board store under the game's realtime database in this process: the client's transaction without HTTP.</summary>
sealed class StoreAsRealtime(IBoardStore store) : IRealtimeStore
{
    public async Task<StoredValue> ReadAsync(string key, CancellationToken cancel = default)
    {
        var v = await store.ReadAsync(key, cancel);
        return new StoredValue(v.Version, v.Json);
    }

    public async Task<WriteResult> CompareAndSetAsync(string key, long expectedVersion, string? json, CancellationToken cancel = default)
    {
        var w = await store.CompareAndSetAsync(key, expectedVersion, json, null, null, cancel);
        return new WriteResult(w.Committed, new StoredValue(w.Current.Version, w.Current.Json));
    }

    public IDisposable Watch(string key, Action<StoredValue> onValue, Action<DatabaseException> onError) =>
        throw new NotSupportedException("the benchmark only writes through this");

    public void Dispose() { }
}
