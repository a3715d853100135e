using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

/// <summary>Servers and stores that go away and come back, and servers that share one board.</summary>
[Trait("Tier", "Server")]
public sealed class BoardResilienceTests
{
    static long ScoreOf(JsonNode? board, string id) =>
        (board as JsonArray ?? []).Where(r => r!["id"]!.GetValue<string>() == id).Select(r => r!["score"]!.GetValue<long>()).DefaultIfEmpty(-1).Max();

    [Fact]
    public async Task ServerGoesAwayAndComesBack_ListenerReconnects_TransactionRetries_OrFailsClearly()
    {
        var dir = Directory.CreateTempSubdirectory("stumpvale-board-");
        int port = LoopbackPorts.Free();
        var server = await TestServer.Start(dataDir: dir.FullName, port: port);
        try
        {
            using var reader = RealtimeDatabase.OpenServer(server.Url, () => TestAuthHandler.Token("r"));
            using var writer = RealtimeDatabase.OpenServer(server.Url, () => TestAuthHandler.Token("p"));
            var seen = new BlockingCollection<ValueChange>();
            using var h = reader.Child("FBLeaders").AddValueListener(seen.Add);
            Assert.True(seen.TryTake(out var first, 5000));
            Assert.Equal(0, first!.Snapshot!.Version);

            await server.DisposeAsync();
            Assert.True(seen.TryTake(out var lost, 5000), "the lost connection is reported");
            Assert.NotNull(lost!.Error);

            // A transaction while the server is away keeps trying; the server is back within a second.
            var t = new ScoreTransaction("p", "P", "p@example.org", 42);
            var pending = writer.Child("FBLeaders").RunTransaction(t.Run);
            await Task.Delay(1000);
            Assert.False(pending.IsCompleted);
            server = await TestServer.Start(dataDir: dir.FullName, port: port);
            var outcome = await pending.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.True(outcome.Committed);

            ValueChange? change = null;
            while (seen.TryTake(out var c, 10000)) { change = c; if (c.Snapshot?.Version == 1) break; }
            Assert.Equal(42, ScoreOf(change!.Snapshot!.Value, "p"));

            // Away for good: the transaction ends with a clear error after its runs.
            await server.DisposeAsync();
            using var impatient = new RealtimeDatabase(new HttpRealtimeStore(server.Url, () => TestAuthHandler.Token("p")))
            {
                FirstBackoff = TimeSpan.FromMilliseconds(1),
                MaxBackoff = TimeSpan.FromMilliseconds(40),
            };
            var failed = await Assert.ThrowsAsync<DatabaseException>(() =>
                impatient.Child("FBLeaders").RunTransaction(new ScoreTransaction("p", "P", "p@example.org", 50).Run).WaitAsync(TimeSpan.FromSeconds(30)));
            Assert.Contains("could not be reached", failed.Message);
            Assert.Contains($"{RealtimeDatabase.MaxTransactionRuns} runs", failed.Message);
        }
        finally
        {
            await server.DisposeAsync();
            dir.Delete(true);
        }
    }

    [Fact]
    public async Task TwoInstancesOnOneRedis_AListenerOnTheSecondGetsEveryChangeInOrder()
    {
        using var redis = RedisProcess.Start();
        await using var one = await TestServer.Start(redis.Address);
        await using var two = await TestServer.Start(redis.Address);
        using var reader = RealtimeDatabase.OpenServer(two.Url);
        var versions = new BlockingCollection<long>();
        using var h = reader.Child("FBLeaders").AddValueListener(c => versions.Add(c.Snapshot!.Version));
        Assert.True(versions.TryTake(out long v0, 5000));
        Assert.Equal(0, v0);

        using var writer = RealtimeDatabase.OpenServer(one.Url, () => TestAuthHandler.Token("p"));
        for (int i = 1; i <= 30; i++)
            Assert.True((await writer.Child("FBLeaders").RunTransaction(new ScoreTransaction("p", "P", "", i).Run)).Committed);

        var got = new List<long>();
        while (got.Count < 30 && versions.TryTake(out long v, 5000)) got.Add(v);
        Assert.Equal(Enumerable.Range(1, 30).Select(i => (long)i), got);
    }

    [Fact]
    public async Task RedisKilledMidTransactions_NoAcknowledgedScoreIsLost_AndWritersFinish()
    {
        using var redis = RedisProcess.Start();
        await using var server = await TestServer.Start(redis.Address);
        const int writers = 4;
        var acknowledged = new ConcurrentDictionary<string, long>();
        var failures = new ConcurrentBag<DatabaseException>();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(6));
        var tasks = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
        {
            using var db = RealtimeDatabase.OpenServer(server.Url, () => TestAuthHandler.Token("w" + w));
            for (int i = 1; !stop.IsCancellationRequested && i < 10_000; i++)
            {
                try
                {
                    var o = await db.Child("FBLeaders").RunTransaction(new ScoreTransaction("w" + w, "W", "", i).Run);
                    if (o.Committed) acknowledged["w" + w] = i;
                }
                catch (DatabaseException ex) { failures.Add(ex); }
            }
        })).ToArray();

        await Task.Delay(1500);
        Assert.NotEmpty(acknowledged);
        redis.KillAndRestart(TimeSpan.FromMilliseconds(300));
        await Task.WhenAll(tasks);

        var stored = JsonTree.ToRead((await server.Store.ReadAsync("FBLeaders", default)).Json);
        foreach (var (id, score) in acknowledged) Assert.True(ScoreOf(stored, id) >= score, $"{id}: stored {ScoreOf(stored, id)}, acknowledged {score}");
        Assert.Equal(writers, (stored as JsonArray)!.Count);
        Assert.All(failures, f => Assert.Contains("runs", f.Message));
    }
}
