using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Stumpvale.Server.Matches;
using Stumpvale.Server.Tests.Board;

namespace Stumpvale.Server.Tests.Matches;

/// <summary>A test server that verifies matches (totals held to them), on a clock the test sets, and calls to its match endpoints.</summary>
sealed class MatchServer : IAsyncDisposable
{
    public static readonly DateTimeOffset DailyEvening = new(2026, 12, 24, 18, 0, 0, TimeSpan.Zero);

    public readonly TestServer Server;
    public readonly ManualClock Clock;
    public readonly HttpClient Http = new();

    MatchServer(TestServer server, ManualClock clock) { Server = server; Clock = clock; }

    /// <param name="seed">The seed every match is handed, so that a match played on it is the same each run.</param>
    /// <param name="redis">The Redis the board (and the matches) live in; SQLite when null, unless the settings say postgres.</param>
    public static async Task<MatchServer> Start(string[]? settings = null, string? dataDir = null, int? port = null, int? seed = null, DateTimeOffset? now = null,
        string? redis = null)
    {
        var clock = new ManualClock(now ?? DailyEvening);
        var extra = new List<string> { "--Matches:CapTotals=true" };
        extra.AddRange(settings ?? []);
        var server = await TestServer.Start(redis, dataDir, port, clock, [.. extra], seed);
        return new MatchServer(server, clock);
    }

    public Uri Url => Server.Url;
    public IMatchStore Matches => Server.App.Services.GetRequiredService<IMatchStore>();

    public async Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)> Post(string player, string path, byte[]? body = null,
        string? seed = null, string? ticket = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, new Uri(Url, path));
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestAuthHandler.Token(player));
        if (body != null) req.Content = new ByteArrayContent(body);
        if (seed != null) req.Headers.Add(MatchEndpoints.SeedHeader, seed);
        if (ticket != null) req.Headers.Add(MatchEndpoints.TicketHeader, ticket);
        var res = await Http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        return (res.StatusCode, JsonDocument.Parse(text.Length == 0 ? "null" : text).RootElement.Clone(), res);
    }

    public async Task<string> Ticket(string player)
    {
        var (status, body, _) = await Post(player, "matches/ticket");
        if (status != HttpStatusCode.OK) throw new InvalidOperationException($"no ticket: {status} {body}");
        return body.GetProperty("ticket").GetString()!;
    }

    public async Task<(int Seed, string Token)> Seed(string player)
    {
        var (status, body, _) = await Post(player, "matches/seed");
        if (status != HttpStatusCode.OK) throw new InvalidOperationException($"no seed: {status} {body}");
        return (body.GetProperty("seed").GetInt32(), body.GetProperty("token").GetString()!);
    }

    public Task<(HttpStatusCode, JsonElement, HttpResponseMessage)> Submit(string player, byte[] record, string? seed = null, string? ticket = null) =>
        Post(player, "matches", record, seed, ticket);

    public async Task<JsonElement> Marks(string key) =>
        JsonDocument.Parse(await Http.GetStringAsync(new Uri(Url, "matches/marks/" + key + ".json"))).RootElement.Clone();

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }
}
