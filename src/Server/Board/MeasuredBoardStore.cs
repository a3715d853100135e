using System.Diagnostics;

namespace Stumpvale.Server.Board;

/// <summary>Times every call of the store it wraps and counts its commits, for /metrics.</summary>
public sealed class MeasuredBoardStore(IBoardStore inner, BoardMetrics metrics) : IBoardStore
{
    public IBoardStore Inner => inner;

    public string Kind => inner.Kind;

    public Task<BoardValue> ReadAsync(string key, CancellationToken cancel) => Measure("read", () => inner.ReadAsync(key, cancel));

    public async Task<BoardWrite> CompareAndSetAsync(string key, long expectedVersion, string? json, string? playerId, long? playerScore, CancellationToken cancel)
    {
        var written = await Measure("compare_and_set", () => inner.CompareAndSetAsync(key, expectedVersion, json, playerId, playerScore, cancel)).ConfigureAwait(false);
        if (written.Committed) metrics.Committed(inner.Kind);
        return written;
    }

    public Task ClaimAsync(string key, string playerId, TimeSpan hold, CancellationToken cancel) =>
        Measure("claim", async () => { await inner.ClaimAsync(key, playerId, hold, cancel).ConfigureAwait(false); return true; });

    public Task ConfirmAsync(CancellationToken cancel) =>
        Measure("confirm", async () => { await inner.ConfirmAsync(cancel).ConfigureAwait(false); return true; });

    public Task RecordBestAsync(string playerId, long score, CancellationToken cancel) =>
        Measure("record_best", async () => { await inner.RecordBestAsync(playerId, score, cancel).ConfigureAwait(false); return true; });

    public Task<PlayerRank> RankAsync(string playerId, CancellationToken cancel) => Measure("rank", () => inner.RankAsync(playerId, cancel));

    public Task RemoveBestAsync(string playerId, CancellationToken cancel) =>
        Measure("remove_best", async () => { await inner.RemoveBestAsync(playerId, cancel).ConfigureAwait(false); return true; });

    public Task<IReadOnlyList<string>> KeysAsync(CancellationToken cancel) => Measure("keys", () => inner.KeysAsync(cancel));

    public Task CheckAsync(CancellationToken cancel) => inner.CheckAsync(cancel);

    async Task<T> Measure<T>(string operation, Func<Task<T>> call)
    {
        long started = Stopwatch.GetTimestamp();
        bool failed = false;
        try { return await call().ConfigureAwait(false); }
        catch (BoardStoreUnavailableException) { failed = true; throw; }
        finally { metrics.StoreCall(inner.Kind, operation, started, failed); }
    }

    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
