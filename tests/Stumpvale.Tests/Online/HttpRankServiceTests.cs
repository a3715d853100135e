using System.Net;
using System.Text;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

/// <summary>What the client's rank requests look like on the wire, and how it reads the server's answers.</summary>
[Trait("Tier", "Unit")]
public class HttpRankServiceTests
{
    sealed class Tokens : IAccessTokenSource
    {
        public Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken = default) => Task.FromResult<string?>("tok");
    }

    sealed class Server(string answer, HttpStatusCode status = HttpStatusCode.OK) : HttpMessageHandler
    {
        public string? Body, Method, Auth, ContentType;
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage req, CancellationToken cancel)
        {
            Method = req.Method.Method;
            Auth = req.Headers.Authorization?.ToString();
            ContentType = req.Content?.Headers.ContentType?.MediaType;
            Body = req.Content == null ? null : await req.Content.ReadAsStringAsync(cancel);
            return new HttpResponseMessage(status) { Content = new StringContent(answer, Encoding.UTF8, "application/json") };
        }
    }

    [Fact]
    public async Task A_score_goes_as_json_and_the_rank_comes_back()
    {
        var server = new Server("""{"Rank": 3, "count": "12", "score": 41}""");
        using var ranks = new HttpRankService(new Uri("http://127.0.0.1:9/"), new Tokens(), new HttpClient(server));
        var rank = await ranks.ReportAsync(41);
        Assert.Equal(("POST", "Bearer tok", "application/json", """{"score":41}"""), (server.Method, server.Auth, server.ContentType, server.Body));
        // The web defaults: names in any case, numbers also as texts.
        Assert.Equal(new PlayerRank(3, 12, 41), rank);

        var unranked = new Server("""{"rank": null, "count": 0, "score": null}""");
        using var ask = new HttpRankService(new Uri("http://127.0.0.1:9/"), new Tokens(), new HttpClient(unranked));
        Assert.Equal(new PlayerRank(null, 0, null), await ask.GetAsync());
        Assert.Equal(("GET", null), (unranked.Method, unranked.Body));
    }

    [Fact]
    public async Task A_refusal_says_the_servers_reason()
    {
        var server = new Server("""{"title":"Too Many Requests","status":429,"detail":"too many writes; wait a moment"}""", HttpStatusCode.TooManyRequests);
        using var ranks = new HttpRankService(new Uri("http://127.0.0.1:9/"), new Tokens(), new HttpClient(server));
        var ex = await Assert.ThrowsAsync<DatabaseException>(() => ranks.ReportAsync(5));
        Assert.Equal((429, true, "rank service answered 429: too many writes; wait a moment"), (ex.Status, ex.IsTransient, ex.Message));
    }

    [Theory]
    [InlineData("not json", "bad JSON")]
    [InlineData("null", "answered nothing")]
    public async Task A_bad_answer_is_a_clear_error(string answer, string what)
    {
        using var ranks = new HttpRankService(new Uri("http://127.0.0.1:9/"), new Tokens(), new HttpClient(new Server(answer)));
        var ex = await Assert.ThrowsAsync<DatabaseException>(() => ranks.GetAsync());
        Assert.Contains(what, ex.Message);
    }
}
