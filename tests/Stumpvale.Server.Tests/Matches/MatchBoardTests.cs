using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Stumpvale.Platform;
using Stumpvale.Server.Board;
using Stumpvale.Server.Matches;
using Stumpvale.Server.Tests.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Matches;

/// <summary>
/// The boards hold a player's record to what the player's verified matches allow: the game's transaction runs as it
/// always did, a forged total is kept down to the verified one, an honest one is written, and records already on the
/// board stay, marked not verified.
/// </summary>
[Trait("Tier", "Server")]
public sealed class MatchBoardTests
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    const string Daily = "DailyLeaders_2026-12-24";

    static async Task<TransactionOutcome> WriteTotal(MatchServer s, string player, long total, string key = Backend.Key)
    {
        using var db = RealtimeDatabase.OpenServer(s.Url, () => TestAuthHandler.Token(player));
        return await db.Child(key).RunTransaction(new ScoreTransaction(player, TestAuthHandler.NameOf(player), player + "@example.org", total).Run).WaitAsync(Wait);
    }

    static async Task<Dictionary<string, long>> Board(MatchServer s, string key = Backend.Key)
    {
        var v = await s.Server.Store.ReadAsync(key, default);
        return BoardRules.StoredEntries(v.Json).ToDictionary(e => e.Id, e => e.Score);
    }

    static async Task<string> Verified(MatchServer s, string player, byte[] record)
    {
        var (status, body, _) = await s.Submit(player, record, ticket: await s.Ticket(player));
        Assert.Equal(HttpStatusCode.OK, status);
        return body.GetProperty("id").GetString()!;
    }

    [Fact]
    public async Task AForgedTotal_IsKeptToTheVerifiedOne_WhileAnHonestOneIsWritten()
    {
        await using var s = await MatchServer.Start();
        // A client that never played: its 25,000 is kept at the 100 a fresh profile's total starts a run with.
        Assert.True((await WriteTotal(s, "forger", 25_000)).Committed);
        Assert.Equal(100, (await Board(s))["forger"]);
        Assert.Contains(s.Server.Log.Lines, l => l.Contains("forger sent 25000; kept 100"));

        // An honest player's daily challenge (28) verified: a total of 100 + 28 is written as sent, more is not.
        await Verified(s, "honest", MatchRecords.DailyCopy());
        Assert.True((await WriteTotal(s, "honest", 128)).Committed);
        Assert.Equal(128, (await Board(s))["honest"]);
        Assert.True((await WriteTotal(s, "honest", 500)).Committed);
        Assert.Equal(128, (await Board(s))["honest"]);

        // The day's board: the verified day's score goes on; a day with no verified match adds no record.
        Assert.True((await WriteTotal(s, "honest", MatchRecords.DailyScore, Daily)).Committed);
        Assert.True((await WriteTotal(s, "forger", 90, Daily)).Committed);
        Assert.Equal(new Dictionary<string, long> { ["honest"] = MatchRecords.DailyScore }, await Board(s, Daily));

        // The rank's total too.
        using var http = new HttpClient();
        var rank = new HttpRequestMessage(HttpMethod.Post, new Uri(s.Url, "rank")) { Content = new StringContent("{\"score\": 25000}") };
        rank.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestAuthHandler.Token("forger"));
        var answer = JsonDocument.Parse(await (await http.SendAsync(rank)).Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(100, answer.GetProperty("score").GetInt64());
    }

    [Fact]
    public async Task RecordsFromBeforeVerification_Stay_MarkedNotVerified_AndEachVerifiedRowLinksToItsMatch()
    {
        await using var s = await MatchServer.Start();
        await s.Server.Store.CompareAndSetAsync(Backend.Key, 0, Backend.Board((5000, "legacy")), null, null, default);
        string match = await Verified(s, "honest", MatchRecords.DailyCopy());
        Assert.True((await WriteTotal(s, "honest", 128)).Committed);
        Assert.Equal(new Dictionary<string, long> { ["legacy"] = 5000, ["honest"] = 128 }, await Board(s));

        var marks = await s.Marks(Backend.Key);
        Assert.True(marks.GetProperty("verifying").GetBoolean());
        Assert.False(marks.GetProperty("rows").GetProperty("legacy").GetProperty("verified").GetBoolean());
        Assert.Equal(JsonValueKind.Null, marks.GetProperty("rows").GetProperty("legacy").GetProperty("match").ValueKind);
        Assert.True(marks.GetProperty("rows").GetProperty("honest").GetProperty("verified").GetBoolean());
        Assert.Equal(match, marks.GetProperty("rows").GetProperty("honest").GetProperty("match").GetString());

        // Anyone may fetch the record behind a row, over plain HTTP, as it was sent.
        using var http = new HttpClient();
        var record = await http.GetAsync(new Uri(s.Url, "matches/" + match));
        Assert.Equal(HttpStatusCode.OK, record.StatusCode);
        Assert.Equal(MatchEndpoints.RecordType, record.Content.Headers.ContentType!.MediaType);
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(await record.Content.ReadAsByteArrayAsync()), Convert.FromHexString(match));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(s.Url, "matches/" + new string('0', 64)))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(s.Url, "matches/..%2Fboard"))).StatusCode);

        // The public page: the row's points link to its match; the legacy record says it is not verified.
        var page = await http.GetStringAsync(new Uri(s.Url, "board"));
        Assert.Contains($"<a class=\"watch\" href=\"/matches/{match}\" download", page);
        Assert.Matches("Name legacy <span class=\"unverified\">not verified</span>", page);
        // The board's own JSON is what the game reads: four fields a record, no mark among them.
        var json = JsonNode.Parse(await http.GetStringAsync(new Uri(s.Url, "FBLeaders.json")))!.AsObject();
        Assert.All(json, r => Assert.Equal(["score", "name", "id"], r.Value!.AsObject().Select(p => p.Key)));
    }

    [Fact]
    public async Task Lazily_AMatchIsPlayedWhenABoardWriteNeedsIt()
    {
        await using var s = await MatchServer.Start(["--Matches:VerifyOnSubmit=false"]);
        var (kept, body, _) = await s.Submit("lazy", MatchRecords.DailyCopy(), ticket: await s.Ticket("lazy"));
        Assert.Equal(HttpStatusCode.Accepted, kept);
        Assert.Equal("pending", body.GetProperty("status").GetString());
        string id = body.GetProperty("id").GetString()!;
        Assert.Equal(MatchState.Pending, (await s.Matches.FindAsync(id, default))!.State);

        // Nothing is played for a write the verified bests cover already.
        Assert.True((await WriteTotal(s, "lazy", 100)).Committed);
        Assert.Equal(MatchState.Pending, (await s.Matches.FindAsync(id, default))!.State);
        // A write asking more plays it, and counts it.
        Assert.True((await WriteTotal(s, "lazy", 128)).Committed);
        Assert.Equal(128, (await Board(s))["lazy"]);
        Assert.Equal(MatchState.Verified, (await s.Matches.FindAsync(id, default))!.State);
    }

    [Fact]
    public async Task AFullQueue_Answers429WithRetryAfter_KeepsTheMatch_AndLocksNoWriteOut()
    {
        await using var s = await MatchServer.Start(["--Matches:QueueLength=0"]);
        var (busy, body, response) = await s.Submit("busy", MatchRecords.DailyCopy(), ticket: await s.Ticket("busy"));
        Assert.Equal(HttpStatusCode.TooManyRequests, busy);
        Assert.True(response.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        Assert.Equal("pending", body.GetProperty("state").GetString());
        string id = body.GetProperty("id").GetString()!;
        Assert.Equal(MatchState.Pending, (await s.Matches.FindAsync(id, default))!.State);

        // The write that would need it goes through, held to what is verified now.
        Assert.True((await WriteTotal(s, "busy", 128)).Committed);
        Assert.Equal(100, (await Board(s))["busy"]);
        Assert.Contains(s.Server.Log.Lines, l => l.Contains("the verification queue is full"));
    }
}
