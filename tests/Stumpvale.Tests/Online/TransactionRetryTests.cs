using System.Text.Json.Nodes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

/// <summary>
/// How the realtime database's transaction runs again after a conflict: on the newer value the conflict answered
/// with, without reading it again, and without waits that grow to seconds; after a failure it reads afresh.
/// </summary>
[Trait("Tier", "Unit")]
public sealed class TransactionRetryTests
{
    /// <summary>A memory store that counts reads, and whose writes another writer can overtake.</summary>
    sealed class CountingStore : IRealtimeStore
    {
        public readonly MemoryRealtimeStore Inner = new();
        public int Reads;
        public int FailNextWrites;
        public bool HoldTurns;

        public Task<StoredValue> ReadAsync(string key, CancellationToken cancel = default)
        {
            Interlocked.Increment(ref Reads);
            return Inner.ReadAsync(key, cancel);
        }

        public Task<WriteResult> CompareAndSetAsync(string key, long expectedVersion, string? json, CancellationToken cancel = default)
        {
            if (FailNextWrites > 0) { FailNextWrites--; throw new DatabaseException("the store could not be reached", true); }
            var written = Inner.CompareAndSetAsync(key, expectedVersion, json, cancel).GetAwaiter().GetResult();
            return Task.FromResult(written with { TurnHeld = HoldTurns && !written.Committed });
        }

        public IDisposable Watch(string key, Action<StoredValue> onValue, Action<DatabaseException> onError) => Inner.Watch(key, onValue, onError);

        public void Dispose() { }
    }

    [Fact]
    public async Task OvertakenTenTimes_RunsOnEachConflictsValue_WithOneReadInAll_AndNoLongWaits()
    {
        var store = new CountingStore();
        using var db = new RealtimeDatabase(store);
        int runs = 0;
        var outcome = await db.Child("FBLeaders").RunTransaction(v =>
        {
            // Another writer gets in before each of the first ten writes.
            if (++runs <= 10)
            {
                var now = store.Inner.ReadAsync("FBLeaders").GetAwaiter().GetResult();
                store.Inner.CompareAndSetAsync("FBLeaders", now.Version, $"{{\"0\":{runs}}}").GetAwaiter().GetResult();
            }
            return TransactionResult.Success(JsonValue.Create(runs));
        }).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(outcome.Committed);
        Assert.Equal(11, outcome.Runs);
        Assert.Equal(1, store.Reads);
        // Ten conflicts on a store answering in microseconds: waits of a few round trips, not the seconds of a backoff
        // for failures. The waits are random: their ceilings are checked (a clock around the run fails on a busy machine).
        var roundTrip = TimeSpan.FromMilliseconds(0.05);
        for (int conflicts = 1; conflicts <= 10; conflicts++)
        {
            double ceiling = conflicts <= 3 ? 0 : Math.Pow(2, conflicts - 4);
            for (int sample = 0; sample < 100; sample++)
                Assert.True(db.ConflictBackoff(conflicts, roundTrip).TotalMilliseconds <= ceiling, $"a wait after {conflicts} conflicts over {ceiling} ms");
        }
    }

    [Fact]
    public async Task ConflictsWhereTheStoreHoldsTheWritersTurn_AreRunAgainAtOnce_HoweverMany()
    {
        var store = new CountingStore { HoldTurns = true };
        // Were the turns not held, the wait after the fourth conflict in a row would be a random part of an hour.
        using var db = new RealtimeDatabase(store) { FirstConflictBackoff = TimeSpan.FromHours(1), MaxBackoff = TimeSpan.FromHours(1) };
        int runs = 0;
        var outcome = await db.Child("FBLeaders").RunTransaction(v =>
        {
            if (++runs <= 10)
            {
                var now = store.Inner.ReadAsync("FBLeaders").GetAwaiter().GetResult();
                store.Inner.CompareAndSetAsync("FBLeaders", now.Version, $"{{\"0\":{runs}}}").GetAwaiter().GetResult();
            }
            return TransactionResult.Success(JsonValue.Create(runs));
        }).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(outcome.Committed);
        Assert.Equal(11, outcome.Runs);
    }

    [Fact]
    public async Task AfterAFailure_TheNextRunReadsAfresh()
    {
        var store = new CountingStore { FailNextWrites = 2 };
        using var db = new RealtimeDatabase(store) { FirstBackoff = TimeSpan.FromMilliseconds(1), MaxBackoff = TimeSpan.FromMilliseconds(5) };
        var outcome = await db.Child("FBLeaders").RunTransaction(_ => TransactionResult.Success(JsonValue.Create(1))).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(outcome.Committed);
        Assert.Equal(3, outcome.Runs);
        Assert.Equal(3, store.Reads);
    }
}
