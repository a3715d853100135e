using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Stumpvale.Platform;
using Stumpvale.Server.Tests.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Analytics;

/// <summary>Analytics batches counted by name and day once per batch; topic messages published by operators reach a game's listener.</summary>
[Trait("Tier", "Server")]
public sealed class AnalyticsServerTests : IAsyncLifetime
{
    TestServer _server = null!;
    readonly HttpClient _http = new();

    public async Task InitializeAsync() => _server = await TestServer.Start(extra: ["--Moderation:Operators=op-1"]);
    public async Task DisposeAsync() { _http.Dispose(); await _server.DisposeAsync(); }

    async Task<(HttpStatusCode, string)> Send(HttpMethod method, string path, string? body = null, string? token = null, string? batch = null)
    {
        var req = new HttpRequestMessage(method, new Uri(_server.Url, path));
        if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (batch != null) req.Headers.TryAddWithoutValidation("Idempotency-Key", batch);
        var res = await _http.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    static string Today(int plus = 0) => DateOnly.FromDateTime(DateTime.UtcNow).AddDays(plus).ToString("yyyy-MM-dd");

    [Fact]
    public async Task ABatchIsCountedOnce_ByNameAndDay()
    {
        string batch = $$"""{"events":[{"name":"menu","day":"{{Today()}}"},{"name":"menu","day":"{{Today()}}"},{"name":"shop","day":"{{Today(-1)}}"},{"name":"old","day":"{{Today(-90)}}"}]}""";
        var (first, counted) = await Send(HttpMethod.Post, "analytics", batch, batch: "batch-0001");
        Assert.Equal(HttpStatusCode.OK, first);
        Assert.Equal(3, (int)JsonNode.Parse(counted)!["counted"]!);
        var (again, twice) = await Send(HttpMethod.Post, "analytics", batch, batch: "batch-0001");   // the answer was lost
        Assert.Equal(HttpStatusCode.OK, again);
        Assert.Equal(0, (int)JsonNode.Parse(twice)!["counted"]!);
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(HttpMethod.Post, "analytics", batch)).Item1);
        Assert.Equal((HttpStatusCode)422, (await Send(HttpMethod.Post, "analytics", """{"events":[{"name":"<b>","day":"x"}]}""", batch: "batch-0002")).Item1);

        var kept = await _server.App.Services.GetRequiredService<Stumpvale.Server.Profiles.IProfileStore>()
            .EventCountsAsync(DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-30), default);
        var counts = kept.Select(r => (r.Day.ToString("yyyy-MM-dd"), r.Name, r.Count)).ToList();
        Assert.Equal([(Today(-1), "shop", 1L), (Today(), "menu", 2L)], counts);
    }

    [Fact]
    public async Task AMessagePublishedByAnOperator_ReachesAGameFollowingTheTopic_Once()
    {
        using var db = RealtimeDatabase.OpenServer(_server.Url);
        using var messaging = new TopicMessaging(db);
        var heard = new ConcurrentQueue<PushMessage>();
        messaging.MessageReceived += heard.Enqueue;
        messaging.Subscribe("TestTopic");

        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Post, "operator/topics/TestTopic", """{"title":"x","body":"y"}""", TestAuthHandler.Token("player-9"))).Item1);
        // A player may not write the topic through the board either.
        var put = new HttpRequestMessage(HttpMethod.Put, new Uri(_server.Url, "Topic_TestTopic.json")) { Content = new StringContent("""{"id":"z","title":"fake"}""") };
        put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestAuthHandler.Token("player-9"));
        put.Headers.TryAddWithoutValidation("If-Match", "\"0\"");
        Assert.Equal(HttpStatusCode.Forbidden, (await _http.SendAsync(put)).StatusCode);

        var (status, _) = await Send(HttpMethod.Post, "operator/topics/TestTopic", """{"title":"Cup final tonight","body":"Double coins until midnight"}""", TestAuthHandler.Token("op-1"));
        Assert.Equal(HttpStatusCode.OK, status);
        var end = DateTime.UtcNow.AddSeconds(10);
        while (heard.IsEmpty && DateTime.UtcNow < end) await Task.Delay(20);
        var m = Assert.Single(heard);
        Assert.Equal(("Cup final tonight", "Double coins until midnight"), (m.Title, m.Body));
    }
}
