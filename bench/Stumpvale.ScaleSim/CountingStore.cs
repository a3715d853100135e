/*
 * Passes calls through to another store, counting reads and recording answered writes, so that
 * GameOverDriver can tell conflicts, commits and unchanged boards apart after each transaction.
 */
using System.Diagnostics;
using Stumpvale.Platform;

namespace Stumpvale.ScaleSim;

/// <summary>The game's store to the server, with each write's base version, answer and time noted on the way.</summary>
sealed class CountingStore(IRealtimeStore inner) : IRealtimeStore
{
    public readonly List<WriteSeen> Writes = new(2);
    public int Reads;

    public Task<StoredValue> ReadAsync(string key, CancellationToken cancel = default)
    {
        // Counted before the call, so a read that fails still counts.
        Interlocked.Increment(ref Reads);
        return inner.ReadAsync(key, cancel);
    }

    public async Task<WriteResult> CompareAndSetAsync(string key, long expectedVersion, string? json, CancellationToken cancel = default)
    {
        long sent = Stopwatch.GetTimestamp();
        var r = await inner.CompareAndSetAsync(key, expectedVersion, json, cancel);
        // Reached only when the write was answered: one that throws leaves no entry.
        // GameOverDriver takes this same lock to read the list.
        lock (Writes) Writes.Add(new WriteSeen(expectedVersion, r.Committed, r.Current.Version, sent));
        return r;
    }

    public IDisposable Watch(string key, Action<StoredValue> onValue, Action<DatabaseException> onError) => inner.Watch(key, onValue, onError);

    public void Dispose() => inner.Dispose();
}
