using System.Text.Json.Nodes;
using Stumpvale.Platform;

namespace Stumpvale.ScaleSim;

/// <summary>
/// The realtime database's transaction loop on the game's own store to the server, without the database's worker
/// thread (a thousand game-overs a second would start a thousand threads a second): read, run the function on what
/// was read, write with the version it was based on; after a conflict run again at once on the value the 412
/// brought, past three in a row after a random wait under a ceiling doubling from the last round trip (1 ms at
/// least) to 2 s; after a failure wait from 10 ms doubling to 2 s and read afresh. 25 runs at most.
/// </summary>
static class ClientTransaction
{
    public static async Task<TransactionEnd> RunAsync(IRealtimeStore store, string key, Func<JsonNode?, TransactionResult> update)
    {
        StoredValue? known = null;
        int failures = 0, conflicts = 0;
        var roundTrip = TimeSpan.Zero;
        DatabaseException? lastError = null;
        for (int run = 1; run <= RealtimeDatabase.MaxTransactionRuns; run++)
        {
            if (run > 1)
            {
                var wait = lastError != null ? Jitter(10 * Math.Pow(2, Math.Min(failures - 1, 16))) : ConflictWait(conflicts, roundTrip);
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
            }
            StoredValue current;
            try { current = known ?? await store.ReadAsync(key); }
            catch (DatabaseException ex) when (ex.IsTransient) { lastError = ex; failures++; known = null; continue; }

            var result = update(JsonTree.ToRead(current.Json));
            if (!result.IsSuccess) return new TransactionEnd(false, JsonTree.ToRead(current.Json), current.Version);
            WriteResult written;
            long sent = System.Diagnostics.Stopwatch.GetTimestamp();
            try { written = await store.CompareAndSetAsync(key, current.Version, JsonTree.ToStored(result.Value)); }
            catch (DatabaseException ex) when (ex.IsTransient) { lastError = ex; failures++; known = null; continue; }
            roundTrip = System.Diagnostics.Stopwatch.GetElapsedTime(sent);
            if (written.Committed) return new TransactionEnd(true, JsonTree.ToRead(written.Current.Json), written.Current.Version);
            known = written.Current;
            lastError = null;
            conflicts++;
        }
        throw new DatabaseException($"The transaction on \"{key}\" gave up after {RealtimeDatabase.MaxTransactionRuns} runs", false, lastError);
    }

    static TimeSpan ConflictWait(int conflicts, TimeSpan roundTrip)
    {
        int past = conflicts - 3;
        if (past <= 0) return TimeSpan.Zero;
        return Jitter(Math.Max(roundTrip.TotalMilliseconds, 1) * Math.Pow(2, Math.Min(past - 1, 16)));
    }

    static TimeSpan Jitter(double ceilingMs) => TimeSpan.FromMilliseconds(Math.Min(2000, ceilingMs) * Random.Shared.NextDouble());
}
