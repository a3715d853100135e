using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.EntityFrameworkCore;
using Stumpvale.Platform;
using Stumpvale.Server.Board;
using Stumpvale.Server.SignIn;
using Stumpvale.Server.Tests.Board;
using Stumpvale.Server.Tests.SignIn;
using Xunit;

namespace Stumpvale.Server.Tests.Moderation;

/// <summary>The operators' page against the real provider: who may use it, and what each action does to the boards and the account.</summary>
[Trait("Tier", "Server")]
public sealed partial class ModerationTests : IAsyncLifetime
{
    const string Password = "correct horse battery";
    const string OperatorEmail = "ops@example.org";
    ProviderServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await ProviderServer.StartAsync(null, $"--Moderation:Operators=someone-else,{OperatorEmail.ToUpperInvariant()}");
    public async Task DisposeAsync() => await _server.DisposeAsync();

    IBoardStore Store => _server.Services.GetRequiredService<IBoardStore>();

    // A browser signed up as a new account on the provider's page.
    async Task<ScriptedBrowser> SignedUp(string name, string email)
    {
        var b = new ScriptedBrowser(_server.BaseUri);
        var (page, _) = await b.OpenAsync(_server.At("/account/signup"));
        var (after, _) = await b.SubmitAsync(page!, "/account/signup", ("name", name), ("email", email), ("password", Password), ("action", "signup"));
        Assert.Equal(HttpStatusCode.OK, after!.Status);
        // An operator named by address is one once the address is confirmed, as following the mailed link does.
        await _server.ConfirmAddressAsync(email);
        return b;
    }

    static readonly Regex Csrf = CsrfField();

    // Posts an action with the page's anti-forgery token and exactly the fields given.
    static async Task<ScriptedBrowser.Page> Post(ScriptedBrowser b, ScriptedBrowser.Page from, string action, params (string, string)[] fields)
    {
        var token = Csrf.Match(from.Html).Groups[1].Value;
        var values = new List<KeyValuePair<string, string>> { new("__csrf", WebUtility.HtmlDecode(token)) };
        values.AddRange(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
        var (page, _) = await b.OpenAsync(new Uri(from.Url, "/moderation/" + action), HttpMethod.Post, new FormUrlEncodedContent(values));
        return page!;
    }

    async Task<ScriptedBrowser.Page> Open(ScriptedBrowser b, string board = BoardRules.LeaderboardKey) =>
        (await b.OpenAsync(_server.At("/moderation?board=" + Uri.EscapeDataString(board)))).Page!;

    static JsonObject Rec(long score, string id, string name) => new() { ["score"] = score, ["name"] = name, ["email"] = id + "@example.org", ["id"] = id };

    async Task Seed(string key, params JsonObject[] records)
    {
        var json = new JsonObject(records.Select((r, i) => KeyValuePair.Create(i.ToString(), (JsonNode?)r))).ToJsonString();
        var current = await Store.ReadAsync(key, default);
        Assert.True((await Store.CompareAndSetAsync(key, current.Version, json, null, null, default)).Committed);
    }

    async Task<List<string>> Ids(string key) =>
        [.. BoardRules.AsList(JsonNode.Parse((await Store.ReadAsync(key, default)).Json ?? "null"))?.Select(r => (string)r!["id"]!) ?? []];

    // A game signed in as a new account, with its id.
    async Task<(GameClient Game, string Id)> Player(string name, string email)
    {
        var game = new GameClient(_server, GameClient.SignsUp(_server, name, email, Password));
        Assert.Equal(LoginStatus.Success, (await game.LogInAsync()).Status);
        return (game, (await game.GraphAsync()).ResultDictionary!["id"]);
    }

    [Fact]
    public async Task OnlyAnOperator_GetsThePage_OrMakesAnAction()
    {
        using var anonymous = new ScriptedBrowser(_server.BaseUri);
        Assert.Equal(HttpStatusCode.Forbidden, (await Open(anonymous)).Status);

        using var player = await SignedUp("Pat", "pat@example.org");
        var refused = await Open(player);
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.Contains("Only an operator", refused.Html);
        // The account page's own form gives the player a valid anti-forgery token: the action is refused all the same.
        var (accountPage, _) = await player.OpenAsync(_server.At("/account"));
        await Seed(BoardRules.LeaderboardKey, Rec(5, "x1", "X"));
        foreach (var action in new[] { "remove", "rename", "suspend", "reinstate" })
            Assert.Equal(HttpStatusCode.Forbidden, (await Post(player, accountPage!, action, ("board", BoardRules.LeaderboardKey), ("id", "x1"), ("name", "Y"))).Status);
        Assert.Equal(["x1"], await Ids(BoardRules.LeaderboardKey));

        using var op = await SignedUp("Ops", OperatorEmail);
        using var res = await new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }).GetAsync(_server.At("/moderation"));
        Assert.Equal(HttpStatusCode.Forbidden, res.StatusCode);
        var page = await Open(op);
        Assert.Equal(HttpStatusCode.OK, page.Status);
        // Without the page's token an operator's action is refused too, and changes nothing.
        var forged = await op.OpenAsync(_server.At("/moderation/remove"), HttpMethod.Post,
            new FormUrlEncodedContent([new("board", BoardRules.LeaderboardKey), new("id", "x1")]));
        Assert.Equal(HttpStatusCode.BadRequest, forged.Page!.Status);
        Assert.Equal(["x1"], await Ids(BoardRules.LeaderboardKey));
    }

    [Fact]
    public async Task Page_CarriesTheAccountPagesHeaders_AndEncodesEveryName_AndEveryFormItsToken()
    {
        // A browser of its own, to read the answer's headers.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() });
        var signUp = await http.GetStringAsync(_server.At("/account/signup"));
        (await http.PostAsync(_server.At("/account/signup"), new FormUrlEncodedContent([
            new("__csrf", WebUtility.HtmlDecode(Csrf.Match(signUp).Groups[1].Value)), new("name", "Ops"), new("email", OperatorEmail),
            new("password", Password), new("action", "signup")]))).EnsureSuccessStatusCode();
        await _server.ConfirmAddressAsync(OperatorEmail);
        await Seed(BoardRules.LeaderboardKey, Rec(5, "x1", "<script>alert(1)</script>"), Rec(6, "x\"2", "a&b"));

        var res = await http.GetAsync(_server.At("/moderation"));
        var html = await res.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.DoesNotContain("<script>alert", html);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
        Assert.Contains("value=\"x&quot;2\"", html);
        int forms = Regex.Matches(html, "<form method=\"post\"").Count;
        Assert.Equal(7, forms);
        Assert.Equal(forms, Csrf.Matches(html).Count);
        Assert.Equal("DENY", res.Headers.GetValues("X-Frame-Options").Single());
        Assert.Equal("nosniff", res.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal("no-referrer", res.Headers.GetValues("Referrer-Policy").Single());
        Assert.Contains("no-store", res.Headers.CacheControl!.ToString());
        var csp = res.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("default-src 'none'", csp);
        Assert.Contains("frame-ancestors 'none'", csp);
    }

    [Fact]
    public async Task Remove_TakesTheRecordOff_ListenersHearIt_AndTheLogKeepsWhoWhatWhenBeforeAfter()
    {
        using var op = await SignedUp("Ops", OperatorEmail);
        await Seed(BoardRules.LeaderboardKey, Rec(5, "x1", "Cheat"), Rec(6, "x2", "Fair"));
        using var reader = RealtimeDatabase.OpenServer(_server.BaseUri);
        var heard = new BlockingCollection<long>();
        using var listening = reader.Child(BoardRules.LeaderboardKey).AddValueListener(c => { if (c.Snapshot != null) heard.Add(c.Snapshot.Version); });
        Assert.True(heard.TryTake(out var first, 10_000) && first == 1);

        var after = await Post(op, await Open(op), "remove", ("board", BoardRules.LeaderboardKey), ("id", "x1"));
        Assert.Equal(HttpStatusCode.OK, after.Status);
        Assert.Equal(["x2"], await Ids(BoardRules.LeaderboardKey));
        Assert.True(heard.TryTake(out var second, 10_000) && second == 2, "the listener hears the removal");

        var audit = AuditRows(after.Html);
        var row = Assert.Single(audit);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", row[0]);
        Assert.Contains(OperatorEmail, row[1]);
        Assert.Equal("remove record", row[2]);
        Assert.Equal("x1 on FBLeaders", row[3]);
        Assert.Contains("\"name\":\"Cheat\"", WebUtility.HtmlDecode(row[4]));
        Assert.Equal("removed", row[5]);

        // A record that is not there, or a board that is not one: nothing written, nothing logged.
        var again = await Post(op, after, "remove", ("board", BoardRules.LeaderboardKey), ("id", "x1"));
        Assert.Equal(HttpStatusCode.NotFound, again.Status);
        var notABoard = await Post(op, after, "remove", ("board", "Settings"), ("id", "x2"));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, notABoard.Status);
        Assert.Equal(["x2"], await Ids(BoardRules.LeaderboardKey));
        Assert.Single(AuditRows(notABoard.Html));
    }

    [Fact]
    public async Task Rename_ChangesTheAccountAndItsRecords_AndTheGamesNextWriteKeepsTheNewName()
    {
        using var op = await SignedUp("Ops", OperatorEmail);
        var (game, id) = await Player("Offensive", "off@example.org");
        using (game)
        {
            using var db = RealtimeDatabase.OpenServer(_server.BaseUri, game.Login);
            Assert.True((await db.Child(BoardRules.LeaderboardKey).RunTransaction(new ScoreTransaction(id, "Offensive", "off@example.org", 50).Run)).Committed);

            var page = await Open(op);
            var bad = await Post(op, page, "rename", ("board", BoardRules.LeaderboardKey), ("id", id), ("name", "Fine\u202Eenif"));
            Assert.Equal(HttpStatusCode.UnprocessableEntity, bad.Status);
            Assert.Contains("invisible formatting", WebUtility.HtmlDecode(bad.Html));

            var done = await Post(op, page, "rename", ("board", BoardRules.LeaderboardKey), ("id", id), ("name", "  Renamed "));
            Assert.Equal(HttpStatusCode.OK, done.Status);
            var row = Assert.Single(AuditRows(done.Html));
            Assert.Equal(["rename", $"{id} (Offensive)", "Offensive"], row[2..5]);
            Assert.StartsWith("Renamed", row[5]);
            Assert.Equal("Renamed", Board(await Store.ReadAsync(BoardRules.LeaderboardKey, default)).Single()["name"]!.GetValue<string>());
            Assert.Equal("Renamed", (await game.GraphAsync()).ResultDictionary!["name"]);

            // The game still has the old name in its profile and sends it: the board keeps the account's.
            Assert.True((await db.Child(BoardRules.LeaderboardKey).RunTransaction(new ScoreTransaction(id, "Offensive", "off@example.org", 80).Run)).Committed);
            var record = Board(await Store.ReadAsync(BoardRules.LeaderboardKey, default)).Single();
            Assert.Equal((80L, "Renamed"), (record["score"]!.GetValue<long>(), record["name"]!.GetValue<string>()));
        }
    }

    [Fact]
    public async Task Suspend_TakesTheAccountOffTheBoards_AndRefusesItsWrites_SignInAndRenewal()
    {
        using var op = await SignedUp("Ops", OperatorEmail);
        string today = BoardRules.DailyPrefix + DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var (other, otherId) = await Player("Other", "other@example.org");
        using var cheatBrowser = await SignedUp("Cheat", "cheat@example.org");
        // The cheat's game signs in through the browser that holds the account's session.
        var tokens = new RefreshTokens();
        // With a data folder the game keeps a renewal token (it asks for offline access).
        var folder = Directory.CreateTempSubdirectory("stumpvale-game-");
        var game = new GameClient(_server, async url =>
        {
            var (_, redirect) = await cheatBrowser.ConsentAsync(await cheatBrowser.OpenAsync(url));
            await cheatBrowser.DeliverAsync(redirect!);
        }, folder.FullName, handler: tokens);
        using (other)
        using (game)
        {
            Assert.Equal(LoginStatus.Success, (await game.LogInAsync()).Status);
            var id = (await game.GraphAsync()).ResultDictionary!["id"];
            using var db = RealtimeDatabase.OpenServer(_server.BaseUri, game.Login);
            using var otherDb = RealtimeDatabase.OpenServer(_server.BaseUri, other.Login);
            foreach (var key in new[] { BoardRules.LeaderboardKey, today })
            {
                Assert.True((await db.Child(key).RunTransaction(new ScoreTransaction(id, "Cheat", "cheat@example.org", 9000).Run)).Committed);
                Assert.True((await otherDb.Child(key).RunTransaction(new ScoreTransaction(otherId, "Other", "other@example.org", 10).Run)).Committed);
            }
            var token = await game.Login.GetAccessTokenAsync();
            Assert.Equal(HttpStatusCode.OK, (await PostRank(token!, 9000)).StatusCode);

            var done = await Post(op, await Open(op), "suspend", ("board", BoardRules.LeaderboardKey), ("id", id));
            Assert.Equal(HttpStatusCode.OK, done.Status);
            var row = Assert.Single(AuditRows(done.Html));
            Assert.Equal(["suspend", $"{id} (Cheat)", "active", $"suspended; records removed from: {today}, FBLeaders"], row[2..6]);
            Assert.Contains(id, done.Html[done.Html.IndexOf("id=\"suspended\"", StringComparison.Ordinal)..]);

            // Off both boards, and off the ranking; the other player's records are untouched.
            Assert.Equal([otherId], await Ids(BoardRules.LeaderboardKey));
            Assert.Equal([otherId], await Ids(today));
            Assert.Equal(1, (await Store.RankAsync(otherId, default)).Count);

            // The access token it still holds was revoked with the account's sign-ins: it writes nothing.
            Assert.Equal(HttpStatusCode.Unauthorized, (await PostRank(token!, 9999)).StatusCode);
            var put = new HttpRequestMessage(HttpMethod.Put, _server.At("/FBLeaders.json")) { Content = new StringContent($$"""[{"score":5,"name":"C","email":"","id":"{{id}}"}]""") };
            put.Headers.TryAddWithoutValidation("If-Match", $"\"{(await Store.ReadAsync(BoardRules.LeaderboardKey, default)).Version}\"");
            put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var http = new HttpClient();
            var refused = await http.SendAsync(put);
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);

            // No renewal, no new code exchange, no sign-in.
            var renewal = await http.PostAsync(_server.At("/connect/token"), new FormUrlEncodedContent([
                new("grant_type", "refresh_token"), new("refresh_token", tokens.Last!), new("client_id", SignInSetup.ClientId)]));
            Assert.Equal(HttpStatusCode.BadRequest, renewal.StatusCode);
            Assert.Contains("invalid_grant", await renewal.Content.ReadAsStringAsync());
            using (var again = new GameClient(_server, async url =>
            {
                var (_, redirect) = await cheatBrowser.ConsentAsync(await cheatBrowser.OpenAsync(url));
                if (redirect != null) await cheatBrowser.DeliverAsync(redirect);
            }))
                Assert.NotEqual(LoginStatus.Success, (await again.LogInAsync()).Status);
            using var fresh = new ScriptedBrowser(_server.BaseUri);
            var (signInPage, _) = await fresh.OpenAsync(_server.At("/account/signin"));
            var (answer, _) = await fresh.SubmitAsync(signInPage!, "/account/signin", ("email", "cheat@example.org"), ("password", Password), ("action", "signin"));
            Assert.Equal(HttpStatusCode.Forbidden, answer!.Status);
            Assert.Contains("This account is suspended.", answer.Html);

            // Lifted: it signs in again.
            var lifted = await Post(op, done, "reinstate", ("board", BoardRules.LeaderboardKey), ("id", id));
            Assert.Equal("lift suspension", AuditRows(lifted.Html)[0][2]);
            using var back = new ScriptedBrowser(_server.BaseUri);
            var (backPage, _) = await back.OpenAsync(_server.At("/account/signin"));
            var (backAnswer, _) = await back.SubmitAsync(backPage!, "/account/signin", ("email", "cheat@example.org"), ("password", Password), ("action", "signin"));
            Assert.Equal(HttpStatusCode.OK, backAnswer!.Status);
            Assert.Contains("account-name", backAnswer.Html);
        }
        folder.Delete(true);
    }

    [Fact]
    public async Task DatabaseFromBeforeModeration_IsUpgradedAtStart()
    {
        var dir = Directory.CreateTempSubdirectory("stumpvale-upgrade-").FullName;
        try
        {
            await using (var old = await ProviderServer.StartAsync(dir))
            {
                using var b = new ScriptedBrowser(old.BaseUri);
                var (page, _) = await b.OpenAsync(old.At("/account/signup"));
                await b.SubmitAsync(page!, "/account/signup", ("name", "Early"), ("email", "early@example.org"), ("password", Password), ("action", "signup"));
                // Back to the tables as the server made them before moderation.
                await using var scope = old.Services.CreateAsyncScope();
                var db = scope.ServiceProvider.GetRequiredService<SignInDbContext>();
                await db.Database.ExecuteSqlRawAsync("""DROP TABLE "ModerationLog" """);
                await db.Database.ExecuteSqlRawAsync("""ALTER TABLE "Accounts" DROP COLUMN "Suspended" """);
            }
            await using var upgraded = await ProviderServer.StartAsync(dir, $"--Moderation:Operators={OperatorEmail}");
            using var op = new ScriptedBrowser(upgraded.BaseUri);
            var (signUp, _) = await op.OpenAsync(upgraded.At("/account/signup"));
            await op.SubmitAsync(signUp!, "/account/signup", ("name", "Ops"), ("email", OperatorEmail), ("password", Password), ("action", "signup"));
            await upgraded.ConfirmAddressAsync(OperatorEmail);
            await using var scope2 = upgraded.Services.CreateAsyncScope();
            var early = await scope2.ServiceProvider.GetRequiredService<SignInDbContext>().Accounts.SingleAsync(a => a.Email == "early@example.org");
            Assert.False(early.Suspended);
            var (page2, _) = await op.OpenAsync(upgraded.At("/moderation"));
            var done = await Post(op, page2!, "suspend", ("board", BoardRules.LeaderboardKey), ("id", early.Id));
            Assert.Equal(HttpStatusCode.OK, done.Status);
            Assert.Single(AuditRows(done.Html));
        }
        finally { ProviderServer.TryDelete(dir); }
    }

    async Task<HttpResponseMessage> PostRank(string token, long score)
    {
        using var http = new HttpClient();
        var req = new HttpRequestMessage(HttpMethod.Post, _server.At("/rank")) { Content = new StringContent($"{{\"score\":{score}}}") };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await http.SendAsync(req);
    }

    static List<JsonObject> Board(BoardValue v) =>
        [.. BoardRules.AsList(JsonNode.Parse(v.Json ?? "null"))!.Select(n => n!.AsObject())];

    // The audit table's rows, newest first, each as its six cells.
    static List<string[]> AuditRows(string html)
    {
        int at = html.IndexOf("id=\"audit\"", StringComparison.Ordinal);
        if (at < 0) return [];
        var table = html[at..html.IndexOf("</table>", at, StringComparison.Ordinal)];
        return [.. RowOf().Matches(table).Select(m => CellOf().Matches(m.Value).Select(c => c.Groups[1].Value).ToArray()).Where(c => c.Length == 6)];
    }

    /// <summary>Keeps the last renewal token the provider gave the game.</summary>
    sealed class RefreshTokens() : DelegatingHandler(new HttpClientHandler())
    {
        public string? Last { get; private set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var res = await base.SendAsync(request, ct);
            if (request.RequestUri!.AbsolutePath == "/connect/token" && res.IsSuccessStatusCode)
            {
                var text = await res.Content.ReadAsStringAsync(ct);
                if (JsonNode.Parse(text)?["refresh_token"]?.GetValue<string>() is { } refresh) Last = refresh;
                res.Content = new StringContent(text, System.Text.Encoding.UTF8, "application/json");
            }
            return res;
        }
    }

    [GeneratedRegex("name=\"__csrf\" value=\"([^\"]*)\"")]
    private static partial Regex CsrfField();

    [GeneratedRegex("<tr>.*?</tr>")]
    private static partial Regex RowOf();

    [GeneratedRegex("<td>(.*?)</td>")]
    private static partial Regex CellOf();
}
