using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

/// <summary>What the server refuses, logs and keeps, over plain HTTP.</summary>
[Trait("Tier", "Server")]
public sealed class BoardServerTests : IAsyncLifetime
{
    TestServer _server = null!;
    readonly HttpClient _http = new();

    public async Task InitializeAsync() => _server = await TestServer.Start();
    public async Task DisposeAsync() { _http.Dispose(); await _server.DisposeAsync(); }

    Uri Board => new(_server.Url, "FBLeaders.json");

    async Task<HttpResponseMessage> Put(string body, string? token, long version)
    {
        var req = new HttpRequestMessage(HttpMethod.Put, Board) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        req.Headers.TryAddWithoutValidation("If-Match", $"\"{version}\"");
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await _http.SendAsync(req);
    }

    async Task<(long Version, string Body)> Get(string? token = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, Board);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var res = await _http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        return (long.Parse(res.Headers.ETag!.Tag.Trim('"')), await res.Content.ReadAsStringAsync());
    }

    static string Rec(long score, string id, string? name = null, string? email = null) =>
        new JsonObject { ["score"] = score, ["name"] = name ?? "Name " + id, ["email"] = email ?? id + "@example.org", ["id"] = id }.ToJsonString();

    static string List(params string[] records) => "[" + string.Join(",", records) + "]";

    async Task SeedTwo()
    {
        var store = _server.Store;
        await store.CompareAndSetAsync("FBLeaders", 0, Backend.Board((50, "a"), (70, "b")), null, null, default);
    }

    public static TheoryData<string, string, string?, int, string> BadWrites => new()
    {
        { "malformed JSON", "[{\"score\": 5,", "player:p", 422, "not JSON" },
        { "wrong type of score", List(Rec(50, "a"), Rec(70, "b"), """{"score":"5","name":"P","email":"","id":"p"}"""), "player:p", 422, "whole number" },
        { "fractional score", List(Rec(50, "a"), Rec(70, "b"), """{"score":5.5,"name":"P","email":"","id":"p"}"""), "player:p", 422, "whole number" },
        { "score past 2^53", List(Rec(50, "a"), Rec(70, "b"), """{"score":9007199254740993,"name":"P","email":"","id":"p"}"""), "player:p", 422, "between 0" },
        { "extra member", List(Rec(50, "a"), Rec(70, "b"), """{"score":5,"name":"P","email":"","id":"p","admin":true}"""), "player:p", 422, "only" },
        { "101 records", List([.. Enumerable.Range(0, 101).Select(i => Rec(i, "p"))]), "player:p", 422, "at most 100" },
        { "a record for another player", List(Rec(50, "a"), Rec(70, "b"), Rec(900, "c")), "player:p", 403, "another player" },
        { "another player's score raised", List(Rec(51, "a"), Rec(70, "b"), Rec(5, "p")), "player:p", 403, "another player" },
        { "another player removed", List(Rec(70, "b"), Rec(5, "p")), "player:p", 403, "leave the board" },
        { "missing token", List(Rec(50, "a"), Rec(70, "b"), Rec(5, "p")), null, 401, "signed-in" },
        { "expired token", List(Rec(50, "a"), Rec(70, "b"), Rec(5, "p")), "expired:p", 401, "signed-in" },
        { "a name that is not text", List(Rec(50, "a"), Rec(70, "b"), """{"score":5,"name":5,"email":"","id":"p"}"""), "player:p", 422, "must be text" },
        { "a line break in the e-mail", List(Rec(50, "a"), Rec(70, "b"), Rec(5, "p", email: "p@example.org\nBcc: x")), "player:p", 422, "control" },
        { "a second record of the writer's", List(Rec(50, "a"), Rec(70, "b"), Rec(5, "p"), Rec(6, "p", "Other name")), "player:p", 422, "one record per account" },
        { "an emptied board", "[]", "player:p", 403, "emptied" },
        { "not a list", "{\"x\": 1}", "player:p", 422, "list of records" },
    };

    [Theory, MemberData(nameof(BadWrites))]
    public async Task BadWrite_GetsItsStatusAndReason_IsLogged_AndChangesNothing(string name, string body, string? token, int status, string reason)
    {
        await SeedTwo();
        var before = await Get("player:a");

        var res = await Put(body, token, before.Version);

        Assert.Equal(status, (int)res.StatusCode);
        Assert.Contains(reason, await res.Content.ReadAsStringAsync());
        Assert.True(_server.Log.Lines.Any(l => l.StartsWith("Warning: Board write", StringComparison.Ordinal)), name);
        Assert.Equal(before, await Get("player:a"));
    }

    [Theory]
    [InlineData(0, "00:10", 200)]
    [InlineData(0, "23:59", 200)]
    [InlineData(-1, "00:10", 200)]
    [InlineData(-1, "00:29", 200)]
    [InlineData(-1, "00:30", 403)]
    [InlineData(-1, "12:00", 403)]
    [InlineData(1, "00:10", 403)]
    [InlineData(1, "23:59", 403)]
    [InlineData(-2, "00:10", 403)]
    [InlineData(2, "00:10", 403)]
    [InlineData(-10, "00:10", 403)]
    public async Task DailyBoard_TakesWritesForTodayAndYesterdaysGrace_UnderTheSameRules(int daysFromToday, string timeOfDay, int status)
    {
        // Today by the machine's clock, at a time the board's clock sets: a test run near midnight sees the same day.
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var now = new DateTimeOffset(today.ToDateTime(TimeOnly.Parse(timeOfDay, System.Globalization.CultureInfo.InvariantCulture)), TimeSpan.Zero);
        await using var server = await TestServer.Start(clock: new ManualClock(now));
        string key = "DailyLeaders_" + today.AddDays(daysFromToday).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        async Task<HttpResponseMessage> PutDaily(string body, string token, long version)
        {
            var req = new HttpRequestMessage(HttpMethod.Put, new Uri(server.Url, key + ".json")) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            req.Headers.TryAddWithoutValidation("If-Match", $"\"{version}\"");
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return await _http.SendAsync(req);
        }
        var first = await PutDaily(List(Rec(40, "p")), "player:p", 0);
        Assert.Equal(status, (int)first.StatusCode);
        if (status != 200)
        {
            Assert.Contains(daysFromToday > 0 ? "not open yet" : "is closed", await first.Content.ReadAsStringAsync());
            Assert.Equal(0, (await server.Store.ReadAsync(key, default)).Version);
            return;
        }
        // The board's rules hold there too: no record for another player.
        var other = await PutDaily(List(Rec(40, "p"), Rec(900, "c")), "player:p", 1);
        Assert.Equal(HttpStatusCode.Forbidden, other.StatusCode);
        Assert.Contains("another player", await other.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AnyOtherLocation_IsRefused()
    {
        var req = new HttpRequestMessage(HttpMethod.Put, new Uri(_server.Url, "Settings.json")) { Content = new StringContent(List(Rec(5, "p"))) };
        req.Headers.TryAddWithoutValidation("If-Match", "\"0\"");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "player:p");
        Assert.Equal(403, (int)(await _http.SendAsync(req)).StatusCode);
    }

    [Fact]
    public async Task HugeBody_Is413_AndChangesNothing()
    {
        await SeedTwo();
        var before = await Get();
        var res = await Put(new string(' ', 2_000_000) + "[]", "player:p", before.Version);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res.StatusCode);
        Assert.True(_server.Log.Contains("over"));
        Assert.Equal(before, await Get());
    }

    [Theory]
    [InlineData(false, 0, 200)]
    [InlineData(false, 1, 413)]
    [InlineData(true, 0, 200)]
    [InlineData(true, 1, 413)]
    public async Task Body_UpToTheLimitIsRead_OneByteMoreIs413(bool streamed, int over, int status)
    {
        const int max = 4096;
        await using var small = await TestServer.Start(extra: [$"--Board:MaxBodyBytes={max}"]);
        var record = List(Rec(5, "p"));
        var body = Encoding.UTF8.GetBytes(new string(' ', max + over - record.Length) + record);
        HttpContent content = streamed ? new StreamContent(new MemoryStream(body)) : new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var req = new HttpRequestMessage(HttpMethod.Put, new Uri(small.Url, "FBLeaders.json")) { Content = content };
        // A stream of unknown length goes out chunked: the server counts what it reads.
        if (streamed) req.Headers.TransferEncodingChunked = true;
        req.Headers.TryAddWithoutValidation("If-Match", "\"0\"");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "player:p");
        var res = await _http.SendAsync(req);
        Assert.Equal(status, (int)res.StatusCode);
        Assert.Equal(status == 200 ? 1 : 0, (await small.Store.ReadAsync("FBLeaders", default)).Version);
    }

    [Fact]
    public async Task StaleVersion_Is412_WithTheFreshValueAndETag()
    {
        await SeedTwo();
        var res = await Put(List(Rec(50, "a"), Rec(70, "b"), Rec(5, "p")), "player:p", 0);
        Assert.Equal(HttpStatusCode.PreconditionFailed, res.StatusCode);
        Assert.Equal("\"1\"", res.Headers.ETag!.Tag);
        Assert.Contains("\"id\":\"b\"", await res.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task NoIfMatch_Is428()
    {
        var req = new HttpRequestMessage(HttpMethod.Put, Board) { Content = new StringContent(List(Rec(5, "p"))) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "player:p");
        Assert.Equal(428, (int)(await _http.SendAsync(req)).StatusCode);
    }

    [Fact]
    public async Task Reads_ShowOnlyTheReadersOwnEmail_AndWritesKeepTheOthers()
    {
        await SeedTwo();
        var asA = JsonNode.Parse((await Get("player:a")).Body)!;
        Assert.Equal("a@example.org", asA["0"]!["email"]!.GetValue<string>());
        Assert.Null(asA["1"]!["email"]);
        var anonymous = (await Get()).Body;
        Assert.DoesNotContain("@example.org", anonymous);

        // p writes the list as p read it: no addresses but its own.
        var res = await Put(List(Rec(50, "a", email: null).Replace(",\"email\":\"a@example.org\"", ""), """{"score":70,"name":"Name b","id":"b"}""", Rec(5, "p")), "player:p", 1);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        var answer = await res.Content.ReadAsStringAsync();
        Assert.Contains("p@example.org", answer);
        Assert.DoesNotContain("a@example.org", answer);

        var stored = (await _server.Store.ReadAsync("FBLeaders", default)).Json!;
        Assert.Contains("a@example.org", stored);
        Assert.Contains("b@example.org", stored);
        Assert.Contains("p@example.org", stored);
    }

    [Fact]
    public async Task Rank_CountsEveryPlayersBest_AlsoOffTheBoard()
    {
        var noToken = await _http.GetAsync(new Uri(_server.Url, "rank"));
        Assert.Equal(HttpStatusCode.Unauthorized, noToken.StatusCode);

        foreach (var (player, score) in new[] { ("a", 300L), ("b", 100L), ("c", 200L), ("b", 50L) })
        {
            var req = new HttpRequestMessage(HttpMethod.Post, new Uri(_server.Url, "rank")) { Content = new StringContent($"{{\"score\":{score}}}") };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "player:" + player);
            Assert.Equal(HttpStatusCode.OK, (await _http.SendAsync(req)).StatusCode);
        }
        // A board write records the writer's total too.
        Assert.Equal(HttpStatusCode.OK, (await Put(List(Rec(250, "d")), "player:d", 0)).StatusCode);

        async Task<JsonNode> RankOf(string player)
        {
            var req = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.Url, "rank"));
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "player:" + player);
            return JsonNode.Parse(await (await _http.SendAsync(req)).Content.ReadAsStringAsync())!;
        }
        var b = await RankOf("b");
        Assert.Equal(4, b["rank"]!.GetValue<long>());
        Assert.Equal(4, b["count"]!.GetValue<long>());
        Assert.Equal(100, b["score"]!.GetValue<long>());
        Assert.Equal(2, (await RankOf("d"))["rank"]!.GetValue<long>());
        var none = await RankOf("z");
        Assert.Null(none["rank"]);
        Assert.Equal(4, none["count"]!.GetValue<long>());
    }

    [Fact]
    public async Task RateLimit_RefusesAPlayersBurst_With429()
    {
        await using var strict = await TestServer.Start(extra: ["--Board:WriteBurst=3", "--Board:WritesPerSecond=1"]);
        var statuses = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            var req = new HttpRequestMessage(HttpMethod.Put, new Uri(strict.Url, "FBLeaders.json")) { Content = new StringContent(List(Rec(5 + i, "p"))) };
            req.Headers.TryAddWithoutValidation("If-Match", $"\"{i}\"");
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "player:p");
            statuses.Add((int)(await _http.SendAsync(req)).StatusCode);
        }
        Assert.Equal(3, statuses.Count(s => s == 200));
        Assert.Contains(429, statuses);
        Assert.True(strict.Log.Contains("too many writes"));
    }

    [Fact]
    public async Task ClientRefusedByTheRules_FailsAtOnce_WithTheServersReason()
    {
        await SeedTwo();
        using var db = RealtimeDatabase.OpenServer(_server.Url, () => "player:p");
        int runs = 0;
        var ex = await Assert.ThrowsAsync<DatabaseException>(() => db.Child("FBLeaders").RunTransaction(v =>
        {
            runs++;
            var list = v!.AsArray();
            list[0]!["score"] = 999;
            return TransactionResult.Success(list);
        }));
        Assert.Equal(1, runs);
        Assert.False(ex.IsTransient);
        Assert.Contains("403", ex.Message);
        Assert.Contains("another player", ex.Message);
    }

    [Fact]
    public async Task PublicPage_EscapesNames_AndShowsNoEmail()
    {
        await _server.Store.CompareAndSetAsync("FBLeaders", 0,
            """{"0":{"score":5,"name":"<script>alert(1)</script>","email":"x@example.org","id":"x"},"1":{"score":9,"name":"Zoë & Ελένη","email":"y@example.org","id":"y"}}""", null, null, default);
        var res = await _http.GetAsync(new Uri(_server.Url, "board"));
        var html = await res.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script>alert", html);
        Assert.Contains("&lt;script&gt;", html);
        Assert.DoesNotContain("@example.org", html);
        Assert.Contains("script-src 'self'", res.Headers.GetValues("Content-Security-Policy").Single());
        Assert.True(html.IndexOf("&amp;", StringComparison.Ordinal) < html.IndexOf("&lt;script", StringComparison.Ordinal), "the higher score comes first");
    }
}
