using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Stumpvale.Server.SignIn;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>A player deletes their account from the game: everything the server keeps about them goes with it (what the export had), and the sign-in ends.</summary>
[Trait("Tier", "Server")]
public sealed class AccountDeletionTests
{
    static HttpRequestMessage Request(HttpMethod method, Uri url, string token, string? body = null)
    {
        var req = new HttpRequestMessage(method, url);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return req;
    }

    static async Task WriteBoard(HttpClient http, ProviderServer server, string token, string key, string id, long score)
    {
        var board = new JsonObject { ["0"] = new JsonObject { ["score"] = score, ["name"] = "Dee Leet", ["email"] = "", ["id"] = id } }.ToJsonString();
        var write = Request(HttpMethod.Put, server.At($"/{key}.json"), token, board);
        write.Headers.TryAddWithoutValidation("If-Match", "\"0\"");
        var res = await http.SendAsync(write);
        Assert.True(res.IsSuccessStatusCode, $"{key}: {(int)res.StatusCode} {await res.Content.ReadAsStringAsync()}");
    }

    [Fact]
    public async Task DeleteAccount_NeedsItsConfirmation_ThenErasesEverythingKept_AndEndsTheSignIn_AndTheExportHadItAll()
    {
        await using var server = await ProviderServer.StartAsync();
        using var game = new GameClient(server, GameClient.SignsUp(server, "Dee Leet", "dee@example.org", "correct horse battery"));
        Assert.Equal(Stumpvale.Platform.LoginStatus.Success, (await game.LogInAsync()).Status);
        string token = (await game.Login.GetAccessTokenAsync())!;
        string id = (await game.GraphAsync()).ResultDictionary!["id"];
        using var http = new HttpClient();
        string daily = Stumpvale.Server.Board.BoardRules.DailyPrefix + DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

        // What the server comes to keep: a profile, records on the all-time and the day's boards, a best total, a moderator's action,
        // matches sent (a verified daily challenge, which used its day's ticket and made bests, and one not played yet).
        var put = await http.SendAsync(Request(HttpMethod.Put, server.At("/profile"), token, """{"devices":{"a":{"earned":10}},"firstRunCoins":100}"""));
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        await WriteBoard(http, server, token, "FBLeaders", id, 40);
        await WriteBoard(http, server, token, daily, id, 17);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(Request(HttpMethod.Post, server.At("/rank"), token, """{"score": 40}"""))).StatusCode);
        using (var scope = server.Services.CreateScope())
            await Stumpvale.Server.Moderation.AuditLog.Add(scope.ServiceProvider.GetRequiredService<SignInDbContext>(), new Stumpvale.Server.Moderation.AuditEntry
            {
                AtUnixMs = 1, Operator = "uops (ops@example.org)", Action = "rename", Target = $"{id} (Dee Leet)", Before = "Dee", After = "Dee Leet",
            }, default);

        var matches = server.Services.GetRequiredService<Stumpvale.Server.Matches.IMatchStore>();
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var verified = new Stumpvale.Server.Matches.StoredMatch(new string('d', 64), id, 5, 28, today, null, DateTimeOffset.UtcNow.AddMinutes(-2),
            Stumpvale.Server.Matches.MatchState.Pending, null, null, [1, 2, 3]);
        var unplayed = verified with { Id = new string('e', 64), Day = null, Seed = 4242, Mode = 1, Received = DateTimeOffset.UtcNow.AddMinutes(-1) };
        await matches.AddAsync(verified, default);
        await matches.AddAsync(unplayed, default);
        await matches.SetVerdictAsync(verified.Id, Stumpvale.Server.Matches.MatchState.Verified, 28, null,
            Stumpvale.Server.Matches.VerifiedBests.SlotsOf(verified), default);

        // The game's own client, as its settings screen uses it.
        using var cloud = new Stumpvale.Platform.HttpCloudProfile(server.BaseUri, game.Login);
        var kept = JsonNode.Parse(await cloud.ExportAsync())!;
        Assert.Equal("dee@example.org", (string)kept["account"]!["email"]!);
        Assert.Equal(10, (long)kept["profile"]!["devices"]!["a"]!["earned"]!);
        Assert.Equal(40, (long)kept["bestTotal"]!["score"]!);
        Assert.Equal(new[] { "FBLeaders", daily }.Order(StringComparer.Ordinal), kept["boardRecords"]!.AsArray().Select(r => (string)r!["board"]!).Order(StringComparer.Ordinal));
        var action = Assert.Single(kept["moderation"]!.AsArray());
        Assert.Equal("rename", (string)action!["action"]!);
        Assert.DoesNotContain("ops@example.org", kept.ToJsonString());
        var sent = kept["matches"]!.AsArray();
        Assert.Equal([verified.Id, unplayed.Id], sent.Select(m => (string)m!["id"]!));
        Assert.Equal(("verified", 28, "AQID"), ((string)sent[0]!["status"]!, (int)sent[0]!["score"]!, (string)sent[0]!["record"]!));
        Assert.Equal("pending", (string)sent[1]!["status"]!);
        Assert.Equal(28, (int)kept["verifiedBests"]!["mode:5"]!["score"]!);
        Assert.Equal(verified.Id, (string)kept["verifiedBests"]![Stumpvale.Server.Matches.VerifiedBests.DaySlot(today)]!["match"]!);
        var ticket = Assert.Single(kept["dailyTicketsUsed"]!.AsArray());
        Assert.Equal(today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), (string)ticket!["day"]!);

        var unconfirmed = await http.SendAsync(Request(HttpMethod.Delete, server.At("/account"), token, "{}"));
        Assert.Equal((HttpStatusCode)422, unconfirmed.StatusCode);

        var deleted = JsonNode.Parse(await cloud.DeleteAccountAsync())!;
        Assert.Equal(id, (string)deleted["deleted"]!);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(Request(HttpMethod.Get, server.At("/me"), token))).StatusCode);
        using (var scope = server.Services.CreateScope())
            Assert.False(await scope.ServiceProvider.GetRequiredService<SignInDbContext>().Accounts.AnyAsync(a => a.Id == id));
        var profiles = server.Services.GetRequiredService<Stumpvale.Server.Profiles.IProfileStore>();
        Assert.Null((await profiles.ReadAsync(id, default)).Json);
        var store = server.Services.GetRequiredService<Stumpvale.Server.Board.IBoardStore>();
        Assert.Null((await store.RankAsync(id, default)).Score);
        foreach (var key in (string[])["FBLeaders", daily])
            Assert.DoesNotContain(id, (await store.ReadAsync(key, default)).Json ?? "");
        Assert.Empty(await matches.OfPlayerAsync(id, default));
        Assert.Empty(await matches.BestsOfAsync(id, default));
        Assert.Contains("the matches sent, their verified bests and the daily tickets they used", deleted["erased"]!.AsArray().Select(e => (string)e!));
    }

    [Fact]
    public async Task WithTheBoardsStoreAway_NothingIsDeleted_AndTheGameIsToldToTryAgain()
    {
        using var redis = Stumpvale.Server.Tests.Board.RedisProcess.Start();
        await using var server = await ProviderServer.StartAsync(null, "--Board:Store=redis", "--Board:Redis=" + redis.Address);
        using var game = new GameClient(server, GameClient.SignsUp(server, "Rae Try", "rae@example.org", "correct horse battery"));
        Assert.Equal(Stumpvale.Platform.LoginStatus.Success, (await game.LogInAsync()).Status);
        string token = (await game.Login.GetAccessTokenAsync())!;
        string id = (await game.GraphAsync()).ResultDictionary!["id"];
        redis.Dispose();
        using var http = new HttpClient();
        var refused = await http.SendAsync(Request(HttpMethod.Delete, server.At("/account"), token, """{"confirm": "delete"}"""));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
        Assert.Contains("nothing was deleted", await refused.Content.ReadAsStringAsync());
        using var scope = server.Services.CreateScope();
        Assert.True(await scope.ServiceProvider.GetRequiredService<SignInDbContext>().Accounts.AnyAsync(a => a.Id == id));
    }
}
