using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

/// <summary>The realtime database's contract, run against every store.</summary>
public abstract class BoardContractTests : IAsyncLifetime
{
    protected Backend Store = null!;

    protected abstract Task<Backend> Open();

    public async Task InitializeAsync() => Store = await Open();
    public async Task DisposeAsync() => await Store.DisposeAsync();

    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    static async Task<TransactionOutcome> Write(RealtimeDatabase db, ScoreTransaction t) =>
        await db.Child(Backend.Key).RunTransaction(t.Run).WaitAsync(Wait);

    static List<(long Score, string Id)> Records(JsonNode? value) =>
        (value as JsonArray ?? []).Select(r => (r!["score"]!.GetValue<long>(), r["id"]!.GetValue<string>())).ToList();

    [Fact]
    public async Task EmptyBoard_FirstScore_IsStoredAsAListOfOneKeyedByPosition()
    {
        var db = Store.Client("p1");
        var t = new ScoreTransaction("p1", "Ann", "ann@example.org", 40);
        var outcome = await Write(db, t);

        Assert.True(outcome.Committed);
        Assert.Equal(1, outcome.Runs);
        Assert.Equal([(40L, "p1")], Records(outcome.Snapshot.Value));
        var (version, json) = await Store.Raw();
        Assert.Equal(1, version);
        var stored = JsonNode.Parse(json!)!.AsObject();
        Assert.Equal(["0"], stored.Select(p => p.Key));
        Assert.Equal(["score", "name", "email", "id"], stored["0"]!.AsObject().Select(p => p.Key));
        Assert.Equal("ann@example.org", stored["0"]!["email"]!.GetValue<string>());
    }

    public static TheoryData<string, (long, string)[], long, (long, string)[], long, (long, string)[]?> Cases => new()
    {
        // name, stored board, player p's total, board after, p's total after, board after on a server when it differs
        { "a player not on a board of 99 is appended", Enumerable.Range(0, 99).Select(i => (10L + i, "o" + i)).ToArray(), 5,
          [.. Enumerable.Range(0, 99).Select(i => (10L + i, "o" + i)), (5, "p")], 5, null },
        { "a full board loses its lowest, the first of equal lowest", [(7, "a"), (3, "b"), (3, "c"), .. Enumerable.Range(0, 97).Select(i => (50L, "o" + i))], 20,
          [(7, "a"), (3, "c"), .. Enumerable.Range(0, 97).Select(i => (50L, "o" + i)), (20, "p")], 20, null },
        { "stored higher than the profile: the list stays and the total is restored", [(9, "a"), (500, "p"), (12, "b")], 300,
          [(9, "a"), (500, "p"), (12, "b")], 500, null },
        { "stored lower than the profile: replaced at the end", [(9, "a"), (300, "p"), (12, "b")], 500,
          [(9, "a"), (12, "b"), (500, "p")], 500, null },
        { "equal to the stored score: unchanged", [(300, "p"), (12, "b")], 300, [(300, "p"), (12, "b")], 300, null },
        // A server cleans such a board first (one record per player, the highest) and the transaction runs again on it.
        { "two records of the player: only the later one is replaced", [(100, "p"), (5, "a"), (200, "p")], 250,
          [(100, "p"), (5, "a"), (250, "p")], 250, [(5, "a"), (250, "p")] },
    };

    [Theory, MemberData(nameof(Cases))]
    public async Task ScoreTransaction_EdgeCases(string name, (long, string)[] before, long total, (long, string)[] after, long totalAfter, (long, string)[]? afterOnServer)
    {
        if (Store.HasRules && afterOnServer != null) after = afterOnServer;
        await Store.Seed(Backend.Board(before));
        var t = new ScoreTransaction("p", "Name p", "p@example.org", total);
        var outcome = await Write(Store.Client("p"), t);

        Assert.True(outcome.Committed, name);
        Assert.Equal(after.ToList(), Records(outcome.Snapshot.Value));
        Assert.Equal(totalAfter, t.PlayerScore);
        Assert.Equal(totalAfter > total ? 1 : 0, t.IsScorePresent);
        var (_, json) = await Store.Raw();
        Assert.Equal(after.ToList(), Records(JsonTree.ToRead(json)));
        // The other players' addresses are still stored, whatever the reader saw.
        foreach (var r in JsonTree.ToRead(json)!.AsArray())
            Assert.Equal(r!["id"]!.GetValue<string>() + "@example.org", r["email"]!.GetValue<string>());
    }

    [Fact]
    public async Task FullBoard_ScoreBelowTheLowest_WritesNothing()
    {
        var before = Backend.Board([.. Enumerable.Range(0, 100).Select(i => (10L + i, "o" + i))]);
        await Store.Seed(before);
        var (version, _) = await Store.Raw();

        var outcome = await Write(Store.Client("p"), new ScoreTransaction("p", "Name p", "p@example.org", 3));

        Assert.False(outcome.Committed);
        Assert.Equal((version, before), await Store.Raw());
    }

    [Fact]
    public async Task StoredRecordWithATextScore_FailsTheTransaction_AndWritesNothing()
    {
        var before = """{"0":{"score":"lots","name":"X","email":"x@example.org","id":"x"}}""";
        await Store.Seed(before);
        var (version, json) = await Store.Raw();

        var ex = await Assert.ThrowsAsync<InvalidOperationException>(() => Write(Store.Client("p"), new ScoreTransaction("p", "P", "", 5)));

        Assert.Contains("String", ex.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal((version, json), await Store.Raw());
    }

    [Fact]
    public async Task Contention_EveryWritersBestIsOnTheBoard()
    {
        const int writers = 8, each = 8;
        var tasks = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
        {
            var db = Store.Client("w" + w);
            int runs = 0;
            for (int i = 1; i <= each; i++)
            {
                var t = new ScoreTransaction("w" + w, "Writer " + w, "", i * 10 + w);
                var o = await db.Child(Backend.Key).RunTransaction(t.Run).WaitAsync(TimeSpan.FromSeconds(60));
                Assert.True(o.Committed);
                runs += o.Runs;
            }
            return runs;
        })).ToArray();
        var runs = await Task.WhenAll(tasks);

        var (version, json) = await Store.Raw();
        var board = Records(JsonTree.ToRead(json)).ToDictionary(r => r.Id, r => r.Score);
        Assert.Equal(writers, board.Count);
        for (int w = 0; w < writers; w++) Assert.Equal(each * 10 + w, board["w" + w]);
        // Every committed transaction is one version; retries are the runs beyond that.
        Assert.Equal(writers * each, version);
        Assert.True(runs.Sum() >= writers * each);
    }

    [Fact]
    public async Task Listener_GetsTheValueNow_ThenEveryChangeInVersionOrder_OrderedByScore()
    {
        await Store.Seed(Backend.Board((30, "a"), (10, "b")));
        var reader = Store.Client("reader");
        var seen = new BlockingCollection<ValueChange>();
        var threads = new ConcurrentBag<bool>();
        using var handle = reader.Child(Backend.Key).OrderByChild("score").AddValueListener(c =>
        {
            threads.Add(Thread.CurrentThread.Name == "Realtime database");
            seen.Add(c);
        });

        var first = Take(seen);
        Assert.Equal(["b", "a"], first.Snapshot!.Children.Select(c => c.Child("id").Value!.GetValue<string>()));
        Assert.Equal(1, first.Snapshot.Version);

        var writer = Store.Client("p");
        for (int i = 1; i <= 5; i++) await Write(writer, new ScoreTransaction("p", "P", "p@example.org", i * 7));

        var versions = new List<long> { first.Snapshot.Version };
        while (versions[^1] < 6) versions.Add(Take(seen).Snapshot!.Version);
        Assert.Equal(versions.OrderBy(v => v).Distinct(), versions);
        Assert.All(threads, Assert.True);

        var last = (await Store.Client("x").Child(Backend.Key).RunTransaction(_ => TransactionResult.Abort())).Snapshot;
        Assert.Equal(6, last.Version);
        Assert.Equal(35, Records(last.Value).Single(r => r.Id == "p").Score);

        handle.Dispose();
        await Write(writer, new ScoreTransaction("p", "P", "p@example.org", 99));
        Assert.False(seen.TryTake(out _, 300));
    }

    [Fact]
    public async Task Overtaken25Times_EndsWithAClearException_AfterExactly25Runs()
    {
        await Store.Seed(Backend.Board((1, "a")));
        int runs = 0;
        var db = Store.Client("p");
        var ex = await Assert.ThrowsAsync<DatabaseException>(() => db.Child(Backend.Key).RunTransaction(v =>
        {
            runs++;
            // Another writer gets in before every write of this one.
            Store.Seed(Backend.Board((1 + runs, "a"))).GetAwaiter().GetResult();
            return TransactionResult.Success(v);
        }).WaitAsync(TimeSpan.FromSeconds(60)));

        Assert.Equal(RealtimeDatabase.MaxTransactionRuns, runs);
        Assert.Contains("25", ex.Message);
        Assert.Equal(Backend.Board((26, "a")), (await Store.Raw()).Json);
    }

    [Fact]
    public async Task Abort_WritesNothing_AndReportsTheValueSeen()
    {
        await Store.Seed(Backend.Board((4, "a")));
        var outcome = await Store.Client("p").Child(Backend.Key).RunTransaction(_ => TransactionResult.Abort()).WaitAsync(Wait);
        Assert.False(outcome.Committed);
        Assert.Equal(1, outcome.Snapshot.Version);
        Assert.Equal(1, (await Store.Raw()).Version);
    }

    static ValueChange Take(BlockingCollection<ValueChange> seen)
    {
        Assert.True(seen.TryTake(out var c, Wait), "no delivery in time");
        return c!;
    }
}
