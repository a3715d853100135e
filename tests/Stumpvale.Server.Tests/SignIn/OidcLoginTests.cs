using System.Text.Json;
using System.Web;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>The game's client through the whole flow against the real provider: browser, loopback redirect, code exchange, me.</summary>
[Trait("Tier", "Server")]
public class OidcLoginTests
{
    const string Password = "correct horse battery";

    [Fact]
    public async Task SignUp_ThenSignIn_GiveTheSameIdentity_AndMeAnswersTheThreeFields()
    {
        await using var server = await ProviderServer.StartAsync();
        string id;
        using (var game = new GameClient(server, GameClient.SignsUp(server, "Ana Ñúñez", "ana@example.org", Password)))
        {
            Assert.False(game.Login.IsLoggedIn);
            var result = await game.LogInAsync();
            Assert.Equal(LoginStatus.Success, result.Status);
            Assert.True(game.Login.IsLoggedIn);
            // Covered while the browser is up, shown again after.
            Assert.Equal([false, true], game.Visibility.ToArray());

            var me = await game.GraphAsync();
            Assert.Null(me.Error);
            Assert.Equal(["email", "id", "name"], me.ResultDictionary!.Keys.Order());
            Assert.Equal("Ana Ñúñez", me.ResultDictionary["name"]);
            // The address counts once confirmed: until then the field is there, empty.
            Assert.Equal("", me.ResultDictionary["email"]);
            await server.ConfirmAddressAsync("ana@example.org");
            Assert.Equal("ana@example.org", (await game.GraphAsync()).ResultDictionary!["email"]);
            id = me.ResultDictionary["id"];
            Assert.False(string.IsNullOrEmpty(id));
            using var doc = JsonDocument.Parse(me.RawResult!);
            Assert.Equal(id, doc.RootElement.GetProperty("id").GetString());
        }

        using var again = new GameClient(server, GameClient.SignsIn(server, "ANA@example.org ", Password));
        Assert.Equal(LoginStatus.Success, (await again.LogInAsync()).Status);
        var me2 = await again.GraphAsync("me?fields=id,name");
        Assert.Equal(["id", "name"], me2.ResultDictionary!.Keys.Order());
        Assert.Equal(id, me2.ResultDictionary["id"]);
    }

    [Fact]
    public async Task Cancel_WrongState_WrongPassword_AndNoAnswer_EndTheLoginWithoutASession()
    {
        await using var server = await ProviderServer.StartAsync();
        using (var first = new GameClient(server, GameClient.SignsUp(server, "Bo", "bo@example.org", Password)))
            Assert.Equal(LoginStatus.Success, (await first.LogInAsync()).Status);

        using (var cancel = new GameClient(server, GameClient.Cancels(server)))
        {
            var r = await cancel.LogInAsync();
            Assert.Equal(LoginStatus.Cancelled, r.Status);
            Assert.Contains("cancelled", r.Error);
            Assert.False(cancel.Login.IsLoggedIn);
            Assert.Equal([false, true], cancel.Visibility.ToArray());
        }

        static Uri OtherState(Uri u)
        {
            var q = HttpUtility.ParseQueryString(u.Query);
            q["state"] = "not-the-state-the-game-sent";
            return new UriBuilder(u) { Query = q.ToString() }.Uri;
        }
        using (var forged = new GameClient(server, GameClient.SignsIn(server, "bo@example.org", Password, OtherState)))
        {
            var r = await forged.LogInAsync();
            Assert.Equal(LoginStatus.Cancelled, r.Status);
            Assert.Contains("state", r.Error);
            Assert.False(forged.Login.IsLoggedIn);
        }

        using (var slow = new GameClient(server, GameClient.NeverAnswers, timeout: TimeSpan.FromSeconds(1)))
        {
            var started = DateTime.UtcNow;
            var r = await slow.LogInAsync();
            Assert.Equal(LoginStatus.Cancelled, r.Status);
            Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(15));
            Assert.Equal([false, true], slow.Visibility.ToArray());
        }

        // A wrong password leaves the page up: the player never gets back to the game, which times out.
        using (var wrong = new GameClient(server, async url =>
        {
            using var b = new ScriptedBrowser(server.BaseUri);
            var (page, _) = await b.OpenAsync(url);
            var (again, redirect) = await b.SubmitAsync(page!, "/account/signin", ("email", "bo@example.org"), ("password", "wrong password"), ("action", "signin"));
            Assert.Null(redirect);
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, again!.Status);
            Assert.Contains("wrong", again.Html);
        }, timeout: TimeSpan.FromSeconds(1)))
            Assert.Equal(LoginStatus.Cancelled, (await wrong.LogInAsync()).Status);
    }

    [Fact]
    public async Task Session_IsKeptSealedInTheDataFolder_RenewsAnExpiredAccessToken_AndLogOutForgetsIt()
    {
        await using var server = await ProviderServer.StartAsync(null, "--SignIn:AccessTokenLifetimeSeconds=1");
        var folder = Directory.CreateTempSubdirectory("stumpvale-game-").FullName;
        try
        {
            var seen = new TokenRecorder();
            using (var game = new GameClient(server, GameClient.SignsUp(server, "Cy", "cy@example.org", Password), folder, handler: seen))
            {
                Assert.Equal(LoginStatus.Success, (await game.LogInAsync()).Status);
                var first = await game.Login.GetAccessTokenAsync();
                await Task.Delay(TimeSpan.FromSeconds(2.5));
                // The access token has expired: the client renews it (a new one) and the graph request still works.
                var me = await game.GraphAsync();
                Assert.Null(me.Error);
                Assert.NotEqual(first, await game.Login.GetAccessTokenAsync());
            }

            Assert.NotEmpty(seen.RefreshTokens);
            foreach (var file in Directory.GetFiles(folder))
            {
                var text = File.ReadAllText(file);
                foreach (var t in seen.RefreshTokens.Concat(seen.AccessTokens)) Assert.DoesNotContain(t, text);
                if (!OperatingSystem.IsWindows())
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }

            // The next run starts signed in, from the stored session alone.
            using (var next = new GameClient(server, GameClient.NeverAnswers, folder))
            {
                Assert.True(next.Login.IsLoggedIn);
                Assert.Equal("Cy", (await next.GraphAsync()).ResultDictionary!["name"]);
                next.Login.LogOut();
                Assert.False(next.Login.IsLoggedIn);
                Assert.Equal("not logged in", (await next.GraphAsync()).Error);
            }
            using (var after = new GameClient(server, GameClient.NeverAnswers, folder))
                Assert.False(after.Login.IsLoggedIn);
        }
        finally { ProviderServer.TryDelete(folder); }
    }

    [Fact]
    public async Task AProviderThatIsAway_DoesNotEndTheSession_AndItWorksAgainWhenTheProviderIsBack()
    {
        var data = Directory.CreateTempSubdirectory("stumpvale-signin-away-").FullName;
        var folder = Directory.CreateTempSubdirectory("stumpvale-game-").FullName;
        try
        {
            int port = LoopbackPorts.Free();
            var server = await ProviderServer.StartAsync(data, port, "--SignIn:AccessTokenLifetimeSeconds=1");
            var flaky = new Flaky();
            using var game = new GameClient(server, GameClient.SignsUp(server, "Hal", "hal@example.org", Password), folder, handler: flaky);
            try
            {
                Assert.Equal(LoginStatus.Success, (await game.LogInAsync()).Status);
                await Task.Delay(TimeSpan.FromSeconds(1.5));
                // A provider in trouble (503 on renewal) is not a refusal.
                flaky.Down = true;
                Assert.Null(await game.Login.GetAccessTokenAsync());
                Assert.True(game.Login.IsLoggedIn);
                flaky.Down = false;
            }
            finally { await server.DisposeAsync(); }

            Assert.Null(await game.Login.GetAccessTokenAsync());
            Assert.NotNull((await game.GraphAsync()).Error);
            Assert.True(game.Login.IsLoggedIn);

            await using var back = await ProviderServer.StartAsync(data, port, "--SignIn:AccessTokenLifetimeSeconds=1");
            Assert.Equal("Hal", (await game.GraphAsync()).ResultDictionary!["name"]);
        }
        finally
        {
            ProviderServer.TryDelete(data);
            ProviderServer.TryDelete(folder);
        }
    }

    /// <summary>Answers 503 to token requests while <see cref="Down"/>.</summary>
    sealed class Flaky() : DelegatingHandler(new HttpClientHandler())
    {
        public volatile bool Down;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Down && request.RequestUri!.AbsolutePath == "/connect/token"
                ? Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.ServiceUnavailable) { Content = new StringContent("{}") })
                : base.SendAsync(request, ct);
    }

    /// <summary>Notes the tokens the provider hands out, to look for them where they must not be.</summary>
    sealed class TokenRecorder() : DelegatingHandler(new HttpClientHandler())
    {
        public List<string> RefreshTokens { get; } = [];
        public List<string> AccessTokens { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var res = await base.SendAsync(request, ct);
            if (request.RequestUri!.AbsolutePath == "/connect/token" && res.IsSuccessStatusCode)
            {
                var text = await res.Content.ReadAsStringAsync(ct);
                using var doc = JsonDocument.Parse(text);
                lock (this)
                {
                    if (doc.RootElement.TryGetProperty("refresh_token", out var r)) RefreshTokens.Add(r.GetString()!);
                    AccessTokens.Add(doc.RootElement.GetProperty("access_token").GetString()!);
                }
                res.Content = new StringContent(text, System.Text.Encoding.UTF8, "application/json");
            }
            return res;
        }
    }
}
