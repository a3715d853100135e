using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Stumpvale.Platform;
using Stumpvale.Server.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

/// <summary>
/// What the server does on a write besides the rules: a write that changes nothing is answered as a commit and
/// stored nowhere, a score below a full board is one quiet refusal, and a remembered version the store no longer has
/// locks nobody out.
/// </summary>
[Trait("Tier", "Server")]
public sealed class BoardWritePathTests
{
    static string Full(int count, long lowest) =>
        new JsonObject(Enumerable.Range(0, count).Select(i => KeyValuePair.Create(i.ToString(), (JsonNode?)Backend.Record(lowest + i, "o" + i)))).ToJsonString();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AWriteThatChangesNothing_IsAnsweredAsCommittedAtTheSameVersion_AndNobodyHearsOfIt(bool redis)
    {
        using var redisServer = redis ? RedisProcess.Start() : null;
        await using var server = await TestServer.Start(redisServer?.Address);
        var seeded = await Seed(server, Backend.Board((40, "a"), (50, "p"), (60, "b")));

        var heard = new BlockingCollection<long>();
        using var listener = RealtimeDatabase.OpenServer(server.Url);
        listener.Child(Backend.Key).AddValueListener(c => { if (c.Snapshot != null) heard.Add(c.Snapshot.Version); });
        Assert.True(heard.TryTake(out long first, 10000));
        Assert.Equal(seeded, first);

        // The game's transaction with a total below the stored one writes the board back as it was.
        using var game = RealtimeDatabase.OpenServer(server.Url, () => TestAuthHandler.Token("p"));
        var same = new ScoreTransaction("p", TestAuthHandler.NameOf("p"), "p@example.org", 30);
        var outcome = await game.Child(Backend.Key).RunTransaction(same.Run);
        Assert.True(outcome.Committed);
        Assert.Equal(seeded, outcome.Snapshot.Version);
        Assert.Equal(50, same.PlayerScore);
        Assert.Equal(seeded, (await server.Store.ReadAsync(Backend.Key, default)).Version);
        Assert.False(heard.TryTake(out long woken, 500), $"a listener heard version {woken} of an unchanged board");

        // A write that raises the score is committed and heard, as before.
        var raised = await game.Child(Backend.Key).RunTransaction(new ScoreTransaction("p", TestAuthHandler.NameOf("p"), "p@example.org", 70).Run);
        Assert.Equal(seeded + 1, raised.Snapshot.Version);
        Assert.True(heard.TryTake(out long next, 10000));
        Assert.Equal(seeded + 1, next);
    }

    [Fact]
    public async Task AScoreBelowTheLowestOfAFullBoard_IsRefusedQuietly_WhileOtherRefusalsStayWarnings()
    {
        await using var server = await TestServer.Start();
        var version = await Seed(server, Full(BoardRules.MaxRecords, 100));
        using var http = new HttpClient();

        // A client may write a newcomer in place of the lowest even when it is lower still (the game's own transaction gives up there).
        var board = (JsonNode.Parse((await server.Store.ReadAsync(Backend.Key, default)).Json!) as JsonObject)!;
        var list = new JsonArray([.. BoardRules.AsList(board)!.Skip(1).Select(n => n!.DeepClone()), Backend.Record(5, "low")]);
        for (int i = 0; i < 3; i++)
        {
            using var res = await Put(http, server, "low", version, list);
            Assert.Equal(HttpStatusCode.Forbidden, res.StatusCode);
            Assert.Contains("below the lowest", await res.Content.ReadAsStringAsync());
        }
        var lines = server.Log.Lines.Where(l => l.Contains("low", StringComparison.Ordinal) && l.Contains("below the lowest", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.StartsWith("Information:", l));

        // Lowering one's own score is no transaction's doing: still a warning.
        var own = new JsonArray([.. BoardRules.AsList(board)!.Select(n => n!.DeepClone())]);
        own[^1]!["score"] = 1;
        using (var res = await Put(http, server, "o99", version, own)) Assert.Equal(HttpStatusCode.Forbidden, res.StatusCode);
        Assert.Contains(server.Log.Lines, l => l.StartsWith("Warning:", StringComparison.Ordinal) && l.Contains("may only rise", StringComparison.Ordinal));
        Assert.Equal(version, (await server.Store.ReadAsync(Backend.Key, default)).Version);
    }

    [Fact]
    public async Task AVersionRememberedAheadOfTheStore_AsAfterAFailover_LocksNoWriterOut()
    {
        await using var server = await TestServer.Start();
        var version = await Seed(server, Backend.Board((40, "a")));
        // What this instance heard before the store went back: five versions that are no longer there.
        var changes = server.App.Services.GetRequiredService<BoardChanges>();
        changes.Publish(Backend.Key, new BoardValue(version + 5, Backend.Board((99, "lost"))));

        // A plain client reads again after each 412 instead of taking the value it brought: its writes go through.
        using var http = new HttpClient();
        var status = HttpStatusCode.PreconditionFailed;
        for (int i = 0; i < 20 && status == HttpStatusCode.PreconditionFailed; i++)
        {
            using var read = await http.GetAsync(new Uri(server.Url, "FBLeaders.json"));
            long at = long.Parse(read.Headers.ETag!.Tag.Trim('"'));
            var list = new JsonArray(Backend.Record(40, "a"), Backend.Record(45, "q"));
            list[1]!["name"] = TestAuthHandler.NameOf("q");
            using var res = await Put(http, server, "q", at, list);
            status = res.StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, status);
        version++;
        changes.Publish(Backend.Key, new BoardValue(version + 5, Backend.Board((99, "lost"))));

        using var game = RealtimeDatabase.OpenServer(server.Url, () => TestAuthHandler.Token("p"));
        var t = new ScoreTransaction("p", TestAuthHandler.NameOf("p"), "p@example.org", 70);
        var outcome = await game.Child(Backend.Key).RunTransaction(t.Run).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(outcome.Committed);
        Assert.Equal(version + 1, outcome.Snapshot.Version);
        var stored = await server.Store.ReadAsync(Backend.Key, default);
        Assert.Equal(version + 1, stored.Version);
        Assert.Contains("\"a\"", stored.Json);
        Assert.DoesNotContain("lost", stored.Json);
        Assert.True(t.Runs <= 3, $"{t.Runs} runs");
        // Its listeners heard versions that are gone: they are told to reconnect.
        Assert.True(server.Log.Contains("went back from version"), "the instance did not see the store go back");
    }

    [Fact]
    public async Task AnUnchangedWrite_IsNoSurerThanACommit_WhenNoReplicaConfirmsIt()
    {
        // Every write must reach a replica, and there is none: the commit reaches the primary, unconfirmed.
        using var redis = RedisProcess.Start();
        await using var server = await TestServer.Start(redis.Address, null, null, "--Board:RedisReplicaAcks=1", "--Board:RedisAckTimeoutMs=100");
        using var http = new HttpClient();
        var record = new JsonArray(Backend.Record(10, "p"));
        record[0]!["name"] = TestAuthHandler.NameOf("p");
        using (var res = await Put(http, server, "p", 0, record)) Assert.Equal(HttpStatusCode.ServiceUnavailable, res.StatusCode);
        var stored = await server.Store.ReadAsync(Backend.Key, default);
        Assert.Equal(1, stored.Version);

        // The client tries again on what it finds: the value is there, but a 200 would promise what nobody confirmed.
        using (var again = await Put(http, server, "p", stored.Version, record)) Assert.Equal(HttpStatusCode.ServiceUnavailable, again.StatusCode);
        Assert.Equal(1, (await server.Store.ReadAsync(Backend.Key, default)).Version);
    }

    [Fact]
    public async Task AConflict_TellsTheFirstInLineItsTurnIsHeld_AndNotOneBehindIt()
    {
        // A write waits at most 100 ms for its turn: the one behind the first is then answered, still behind it.
        await using var server = await TestServer.Start(null, null, null, "--Board:TurnWaitMs=100");
        var version = await Seed(server, Backend.Board((40, "a")));
        using var http = new HttpClient();
        JsonArray Raised(string player)
        {
            var list = new JsonArray(Backend.Record(40, "a"), Backend.Record(45, player));
            list[1]!["name"] = TestAuthHandler.NameOf(player);
            return list;
        }

        using (var first = await Put(http, server, "q", version - 1, Raised("q")))
        {
            Assert.Equal(HttpStatusCode.PreconditionFailed, first.StatusCode);
            Assert.Equal(TimeSpan.Zero, first.Headers.RetryAfter?.Delta);
        }
        using (var behind = await Put(http, server, "r", version - 1, Raised("r")))
        {
            Assert.Equal(HttpStatusCode.PreconditionFailed, behind.StatusCode);
            Assert.Null(behind.Headers.RetryAfter);
        }
        // The first's next try goes to the store, and the client reads the hint as a held turn.
        using var store = new HttpRealtimeStore(server.Url, () => TestAuthHandler.Token("q"));
        var written = await store.CompareAndSetAsync(Backend.Key, version, Raised("q").ToJsonString());
        Assert.True(written.Committed);
        using var r = new HttpRealtimeStore(server.Url, () => TestAuthHandler.Token("r"));
        var lost = await r.CompareAndSetAsync(Backend.Key, version, Raised("r").ToJsonString());
        Assert.False(lost.Committed);
        Assert.True(lost.TurnHeld);
    }

    static async Task<long> Seed(TestServer server, string json)
    {
        var current = await server.Store.ReadAsync(Backend.Key, default);
        var w = await server.Store.CompareAndSetAsync(Backend.Key, current.Version, json, null, null, default);
        Assert.True(w.Committed);
        return w.Current.Version;
    }

    static async Task<HttpResponseMessage> Put(HttpClient http, TestServer server, string player, long version, JsonArray list)
    {
        var req = new HttpRequestMessage(HttpMethod.Put, new Uri(server.Url, "FBLeaders.json")) { Content = new StringContent(list.ToJsonString(), Encoding.UTF8, "application/json") };
        req.Headers.TryAddWithoutValidation("If-Match", $"\"{version}\"");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestAuthHandler.Token(player));
        return await http.SendAsync(req);
    }
}
