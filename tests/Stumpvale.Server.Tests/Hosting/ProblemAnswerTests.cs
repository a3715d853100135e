using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Stumpvale.Server.Tests.Board;
using Stumpvale.Server.Tests.Matches;
using Xunit;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>
/// Every error answer of the API is a problem (application/problem+json: status, title, the reason as detail, and the
/// same reason as "error" for games of earlier versions); a board conflict is not one: it carries the board.
/// </summary>
[Trait("Tier", "Server")]
public sealed class ProblemAnswerTests
{
    // case, method, path, player (null: no token), extra header ("Name: value"), body, status, words of the detail
    public static TheoryData<string, string, string, string?, string?, string?, int, string> Refusals => new()
    {
        { "analytics without a batch key", "POST", "analytics", null, null, """{"events":[]}""", 400, "Idempotency-Key" },
        { "a board write without a token", "PUT", "FBLeaders.json", null, "If-Match: \"0\"", "[]", 401, "signed-in player" },
        { "a rank without a token", "GET", "rank", null, null, null, 401, "sign in" },
        { "a profile without a token", "GET", "profile", null, null, null, 401, "sign in" },
        { "a seed without a token", "POST", "matches/seed", null, null, null, 401, "sign in" },
        { "a board write to another location", "PUT", "Settings.json", "p", "If-Match: \"0\"", "[]", 403, "" },
        { "a ticket for a closed day", "POST", "matches/ticket?day=2000-01-01", "p", null, null, 403, "no ticket for that day" },
        { "a topic from a player", "POST", "operator/topics/News", "p", null, """{"title":"t","body":"b"}""", 403, "operators only" },
        { "a location that cannot be a key", "GET", "notes.txt", null, null, null, 404, "no such location" },
        { "a match id that is no id", "GET", "matches/xyz", null, null, null, 404, "no such match" },
        { "a match nobody sent", "GET", "matches/" + new string('a', 64), null, null, null, 404, "no verified match" },
        { "marks of no board", "GET", "matches/marks/Settings.json", null, null, null, 404, "no such board" },
        { "a rank that is not a number", "POST", "rank", "p", null, """{"score":"x"}""", 422, "whole number" },
        { "a rank that is not JSON", "POST", "rank", "p", null, "{", 422, "not JSON" },
        { "a ticket for no day", "POST", "matches/ticket?day=Tuesday", "p", null, null, 422, "yyyy-MM-dd" },
        { "a profile that is not one", "PUT", "profile", "p", null, "[1]", 422, "" },
        { "a board write without If-Match", "PUT", "FBLeaders.json", "p", null, "[]", 428, "If-Match" },
        { "a rank too large", "POST", "rank", "p", null, new string(' ', 2000) + "{}", 413, "1024 bytes" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task AnErrorIsAProblem_WithItsStatusAndReason(string name, string method, string path, string? player, string? header, string? body, int status, string words)
    {
        _ = name;
        await using var s = await MatchServer.Start();
        using var res = await Send(s.Http, s.Url, method, path, player, header, body);
        await AssertProblem(res, status, words);
    }

    [Fact]
    public async Task TheRefusalsOfAMatch_AndTooManyWrites_AreProblemsWithTheirOwnMembers()
    {
        await using var s = await MatchServer.Start(["--Board:WriteBurst=1"]);
        var record = MatchRecords.DailyCopy();
        Assert.Equal(HttpStatusCode.OK, (await s.Submit("a", record, ticket: await s.Ticket("a"))).Item1);

        using (var other = await Send(s.Http, s.Url, "POST", "matches", "b", null, null, record))
        {
            var problem = await AssertProblem(other, 409, "another account");
            Assert.Equal("refused", problem.GetProperty("state").GetString());
            Assert.Equal("OtherPlayer", problem.GetProperty("reason").GetString());
            Assert.Equal(64, problem.GetProperty("id").GetString()!.Length);
        }

        using (var first = await Send(s.Http, s.Url, "POST", "rank", "hasty", null, """{"score":1}"""))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            using var rank = JsonDocument.Parse(await first.Content.ReadAsStringAsync());
            Assert.Equal(["rank", "count", "score"], rank.RootElement.EnumerateObject().Select(p => p.Name));
        }
        using var second = await Send(s.Http, s.Url, "POST", "rank", "hasty", null, """{"score":2}""");
        await AssertProblem(second, 429, "too many writes");
        Assert.NotNull(second.Headers.RetryAfter);
    }

    [Fact]
    public async Task AStoreThatCannotBeReached_IsAProblem_WithRetryAfter()
    {
        // A Redis nobody listens on, and a server told to start without it.
        await using var server = await TestServer.Start($"127.0.0.1:{LoopbackPorts.Free()}", null, null, "--Board:StartWithoutStore=true");
        using var http = new HttpClient();
        // A listener asks for an event stream only: its refusal is a problem all the same.
        foreach (var (path, player, header) in new[] { ("FBLeaders.json", (string?)null, (string?)null), ("FBLeaders.json", null, "Accept: text/event-stream"), ("rank", "p", null) })
        {
            using var res = await Send(http, server.Url, "GET", path, player, header, null);
            await AssertProblem(res, 503, "cannot be reached");
            Assert.NotNull(res.Headers.RetryAfter);
        }
    }

    [Fact]
    public async Task AConflict_CarriesTheFreshBoardAndItsETag_NotAProblem()
    {
        await using var s = await TestServer.Start();
        using var http = new HttpClient();
        const string first = """[{"score":50,"name":"Name a","email":"a@example.org","id":"a"}]""";
        using (var written = await Send(http, s.Url, "PUT", "FBLeaders.json", "a", "If-Match: \"0\"", first))
            Assert.Equal(HttpStatusCode.OK, written.StatusCode);

        using var late = await Send(http, s.Url, "PUT", "FBLeaders.json", "b", "If-Match: \"0\"", """[{"score":70,"name":"Name b","email":"b@example.org","id":"b"}]""");
        Assert.Equal(HttpStatusCode.PreconditionFailed, late.StatusCode);
        Assert.Equal("\"1\"", late.Headers.ETag!.Tag);
        Assert.Equal("application/json", late.Content.Headers.ContentType!.MediaType);
        using var board = JsonDocument.Parse(await late.Content.ReadAsStringAsync());
        // The board as a read gives it: its records by place, and nothing of a problem.
        Assert.Equal("a", board.RootElement.GetProperty("0").GetProperty("id").GetString());
        Assert.False(board.RootElement.TryGetProperty("detail", out _));
    }

    static async Task<HttpResponseMessage> Send(HttpClient http, Uri server, string method, string path, string? player, string? header, string? body, byte[]? bytes = null)
    {
        var req = new HttpRequestMessage(new HttpMethod(method), new Uri(server, path));
        if (player != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestAuthHandler.Token(player));
        if (header != null) req.Headers.TryAddWithoutValidation(header[..header.IndexOf(':')], header[(header.IndexOf(':') + 1)..].Trim());
        if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (bytes != null) req.Content = new ByteArrayContent(bytes);
        return await http.SendAsync(req);
    }

    static async Task<JsonElement> AssertProblem(HttpResponseMessage res, int status, string words)
    {
        var text = await res.Content.ReadAsStringAsync();
        Assert.True(status == (int)res.StatusCode, $"answered {(int)res.StatusCode}: {text}");
        Assert.Equal("application/problem+json", res.Content.Headers.ContentType?.MediaType);
        var problem = JsonDocument.Parse(text).RootElement.Clone();
        Assert.Equal(status, problem.GetProperty("status").GetInt32());
        Assert.False(string.IsNullOrEmpty(problem.GetProperty("title").GetString()));
        var detail = problem.GetProperty("detail").GetString();
        Assert.False(string.IsNullOrEmpty(detail));
        Assert.Contains(words, detail);
        Assert.Equal(detail, problem.GetProperty("error").GetString());
        return problem;
    }
}
