using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Stumpvale.Platform;
using Stumpvale.Server.Board;
using Xunit;
using Xunit.Abstractions;

namespace Stumpvale.Server.Tests.Board;

/// <summary>A signed-in player's client that does not follow the game's transaction, against the board's rules.</summary>
[Trait("Tier", "Server")]
public sealed class HostileBoardTests(ITestOutputHelper output) : IAsyncLifetime
{
    TestServer _server = null!;
    readonly HttpClient _http = new();

    public async Task InitializeAsync() => _server = await TestServer.Start();
    public async Task DisposeAsync() { _http.Dispose(); await _server.DisposeAsync(); }

    static JsonObject Rec(long score, string id, string? name = null) =>
        new() { ["score"] = score, ["name"] = name ?? "Name " + id, ["email"] = id + "@example.org", ["id"] = id };

    static string Keyed(IEnumerable<JsonNode> records) =>
        new JsonObject(records.Select((r, i) => KeyValuePair.Create(i.ToString(), (JsonNode?)r.DeepClone()))).ToJsonString();

    async Task Seed(string json)
    {
        var current = await _server.Store.ReadAsync(Backend.Key, default);
        Assert.True((await _server.Store.CompareAndSetAsync(Backend.Key, current.Version, json, null, null, default)).Committed);
    }

    async Task<(long Version, JsonArray List)> Read(string player)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.Url, "FBLeaders.json"));
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "player:" + player);
        var res = await _http.SendAsync(req);
        var value = JsonNode.Parse(await res.Content.ReadAsStringAsync());
        var list = new JsonArray([.. (BoardRules.AsList(value) ?? []).Select(n => n?.DeepClone())]);
        return (long.Parse(res.Headers.ETag!.Tag.Trim('"')), list);
    }

    async Task<HttpResponseMessage> Put(string player, long version, JsonArray list)
    {
        var req = new HttpRequestMessage(HttpMethod.Put, new Uri(_server.Url, "FBLeaders.json")) { Content = new StringContent(list.ToJsonString(), Encoding.UTF8, "application/json") };
        req.Headers.TryAddWithoutValidation("If-Match", $"\"{version}\"");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "player:" + player);
        return await _http.SendAsync(req);
    }

    async Task<string> Stored() => (await _server.Store.ReadAsync(Backend.Key, default)).Json!;

    [Fact]
    public async Task Flood_200WritesWithANewNameEach_LeaveOneRecordOfTheFlooder_AndEveryoneElseAsTheyWere()
    {
        var others = Enumerable.Range(0, 60).Select(i => Rec(1000 + 10 * i, "o" + i)).ToArray();
        await Seed(Keyed(others));
        int accepted = 0, refused = 0;
        for (int i = 0; i < 200; i++)
        {
            var (version, list) = await Read("f");
            var record = Rec(5000 + i, "f", "Flood " + i);
            // Half of them add one more record; the other half replace the flooder's own with a new name.
            if (i % 2 == 1) foreach (var own in list.Where(r => (string?)r!["id"] == "f").ToList()) list.Remove(own);
            list.Add(record);
            var res = await Put("f", version, list);
            if (res.StatusCode == HttpStatusCode.OK) accepted++;
            else refused++;
        }

        var board = JsonNode.Parse(await Stored())!.AsObject().Select(p => p.Value!.AsObject()).ToList();
        output.WriteLine($"200 writes: {accepted} accepted, {refused} refused; the board holds {board.Count} records:");
        foreach (var r in board.OrderByDescending(r => r["score"]!.GetValue<long>()).Take(3)) output.WriteLine("  " + r.ToJsonString());
        output.WriteLine("  ... and the 60 others as they were");

        Assert.Equal(61, board.Count);
        var flooder = Assert.Single(board, r => (string?)r["id"] == "f");
        Assert.Equal("Name f", (string?)flooder["name"]);
        Assert.Equal(5199, flooder["score"]!.GetValue<long>());
        Assert.Equal(Keyed(others), Keyed(board.Where(r => (string?)r["id"] != "f")));
    }

    [Fact]
    public async Task BodysName_IsNotStored_TheServersIs()
    {
        await Seed(Keyed([Rec(50, "a")]));
        var (version, list) = await Read("p");
        list.Add(Rec(60, "p", "Admin"));
        Assert.Equal(HttpStatusCode.OK, (await Put("p", version, list)).StatusCode);
        Assert.Equal(Keyed([Rec(50, "a"), Rec(60, "p", "Name p")]), await Stored());
    }

    public static TheoryData<string, JsonObject[], JsonObject[]> Reorderings => new()
    {
        // name, stored, sent by p: each keeps every record's content and changes only the order
        { "equal scores of others swapped", [Rec(5, "a"), Rec(5, "b"), Rec(7, "p")], [Rec(5, "b"), Rec(5, "a"), Rec(7, "p")] },
        { "an unchanged own record moved past an equal score", [Rec(7, "p"), Rec(7, "a")], [Rec(7, "a"), Rec(7, "p")] },
    };

    [Theory, MemberData(nameof(Reorderings))]
    public async Task Reordering_WhichChangesRanksAmongEqualScores_IsRefused(string name, JsonObject[] stored, JsonObject[] sent)
    {
        await Seed(Keyed(stored));
        var version = (await _server.Store.ReadAsync(Backend.Key, default)).Version;
        var res = await Put("p", version, new JsonArray([.. sent.Select(r => r.DeepClone())]));
        Assert.True(res.StatusCode == HttpStatusCode.Forbidden, $"{name}: {res.StatusCode}");
        Assert.Equal(Keyed(stored), await Stored());
    }

    [Fact]
    public async Task BoardWithSeveralRecordsOfOnePlayer_IsCleanedOnTheFirstWrite_AndThePlayerIsNotLockedOut()
    {
        await Seed(Keyed([Rec(100, "p"), Rec(5, "a"), Rec(200, "p"), Rec(7, "b"), Rec(50, "p")]));
        using var db = RealtimeDatabase.OpenServer(_server.Url, () => TestAuthHandler.Token("p"));
        var t = new ScoreTransaction("p", "Name p", "p@example.org", 250);
        var outcome = await db.Child(Backend.Key).RunTransaction(t.Run).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(outcome.Committed);
        Assert.Equal(2, outcome.Runs);
        Assert.Equal(Keyed([Rec(5, "a"), Rec(7, "b"), Rec(250, "p")]), await Stored());
        Assert.True(_server.Log.Contains("cleaned to one record per player"));
    }

    [Fact]
    public async Task BoardFromBeforeTheRules_IsCleanedAtStart_OnSqlite()
    {
        var dir = Directory.CreateTempSubdirectory("stumpvale-clean-");
        try
        {
            string daily = "DailyLeaders_2020-01-01";
            await using (var first = await TestServer.Start(dataDir: dir.FullName))
            {
                // The first instance's own cleaning runs in the background: let it finish on the empty store first, or
                // under load it cleans the boards written below and leaves the next start nothing to clean.
                Assert.Equal(0, await first.App.Services.GetRequiredService<BoardCleanup>().Completion.WaitAsync(TimeSpan.FromSeconds(30)));
                await first.Store.CompareAndSetAsync(Backend.Key, 0, Keyed([Rec(100, "p"), Rec(5, "a"), Rec(200, "p")]), null, null, default);
                await first.Store.CompareAndSetAsync(daily, 0, Keyed([Rec(3, "q", "\u202Eevil"), Rec(4, "q")]), null, null, default);
            }
            await using var again = await TestServer.Start(dataDir: dir.FullName);
            var cleanup = again.App.Services.GetRequiredService<BoardCleanup>();
            Assert.Equal(2, await cleanup.Completion.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Equal(new BoardValue(2, Keyed([Rec(5, "a"), Rec(200, "p")])), await again.Store.ReadAsync(Backend.Key, default));
            Assert.Equal(new BoardValue(2, Keyed([Rec(4, "q")])), await again.Store.ReadAsync(daily, default));
        }
        finally { ProviderServerCleanup(dir); }
    }

    [Fact]
    public async Task BoardFromBeforeTheRules_IsCleanedAtStart_OnRedis_ByTheNextInstance_AndListenersHearIt()
    {
        using var redis = RedisProcess.Start();
        await using var first = await TestServer.Start(redis.Address);
        Assert.Equal(0, await first.App.Services.GetRequiredService<BoardCleanup>().Completion.WaitAsync(TimeSpan.FromSeconds(30)));
        await first.Store.CompareAndSetAsync(Backend.Key, 0, Keyed([Rec(100, "p"), Rec(5, "a"), Rec(200, "p")]), null, null, default);
        using var reader = RealtimeDatabase.OpenServer(first.Url);
        var seen = new System.Collections.Concurrent.BlockingCollection<long>();
        using var listening = reader.Child(Backend.Key).AddValueListener(c => { if (c.Snapshot != null) seen.Add(c.Snapshot.Version); });
        Assert.True(seen.TryTake(out var v1, 10_000) && v1 == 1);

        await using var second = await TestServer.Start(redis.Address);
        Assert.Equal(1, await second.App.Services.GetRequiredService<BoardCleanup>().Completion.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(Keyed([Rec(5, "a"), Rec(200, "p")]), (await first.Store.ReadAsync(Backend.Key, default)).Json);
        Assert.True(seen.TryTake(out var v2, 10_000) && v2 == 2, "the listener on the first instance hears the cleaning");
    }

    static void ProviderServerCleanup(DirectoryInfo dir)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { dir.Delete(true); } catch (IOException) { }
    }
}
