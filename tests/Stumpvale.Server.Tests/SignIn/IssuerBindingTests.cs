using System.Net;
using System.Text.Json;
using System.Web;
using Microsoft.IdentityModel.Tokens;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>
/// The game's tokens go back only to the provider that gave them: a changed server address never sees the stored
/// session, an answer or an ID token from another issuer is refused, and sign-out revokes the session at the provider
/// (or, with the provider away, forgets it here and says so).
/// </summary>
[Trait("Tier", "Server"), Collection("Engine")]
public class IssuerBindingTests
{
    const string Password = "correct horse battery";

    static async Task<bool> Eventually(Func<Task<bool>> done, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!await done())
        {
            if (DateTime.UtcNow > until) return false;
            await Task.Delay(100);
        }
        return true;
    }

    /// <summary>A renewal asked of the provider directly, as a thief holding the token would.</summary>
    static async Task<HttpStatusCode> RenewWith(ProviderServer server, string refreshToken)
    {
        using var http = new HttpClient();
        using var res = await http.PostAsync(server.At("/connect/token"), new FormUrlEncodedContent([
            new("grant_type", "refresh_token"), new("refresh_token", refreshToken), new("client_id", "stumpvale-desktop")]));
        return res.StatusCode;
    }

    [Fact]
    public async Task SignIn_Renewal_AndSignOut_WhichRevokesTheSessionAtTheProvider()
    {
        await using var server = await ProviderServer.StartAsync(null, "--SignIn:AccessTokenLifetimeSeconds=1");
        var folder = Directory.CreateTempSubdirectory("stumpvale-game-").FullName;
        var lines = new MemoryLogSink();
        Log.AddSink(lines);
        try
        {
            var seen = new TokenRecorder();
            using var game = new GameClient(server, GameClient.SignsUp(server, "Ivo", "ivo@example.org", Password), folder, handler: seen);
            Assert.Equal(LoginStatus.Success, (await game.LogInAsync()).Status);
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            Assert.Equal("Ivo", (await game.GraphAsync()).ResultDictionary!["name"]);
            Assert.True(seen.RefreshTokens.Count >= 2, "the expired access token was renewed");

            game.Login.LogOut();
            Assert.False(game.Login.IsLoggedIn);
            Assert.Empty(Directory.GetFiles(folder, TokenFile.TokenName));
            Assert.True(await Eventually(() => Task.FromResult(lines.Contains("Signed out; the provider revoked the session"))), "no revocation was asked for");
            // The last renewal token the game held no longer works anywhere (tried once: a second use is refused anyway).
            Assert.Equal(HttpStatusCode.BadRequest, await RenewWith(server, seen.RefreshTokens[^1]));
        }
        finally
        {
            Log.RemoveSink(lines);
            ProviderServer.TryDelete(folder);
        }
    }

    [Fact]
    public async Task SignOutWhileTheProviderIsAway_ForgetsTheSessionHere_AndTheLogSaysItWasNotRevoked()
    {
        var folder = Directory.CreateTempSubdirectory("stumpvale-game-").FullName;
        var lines = new MemoryLogSink();
        Log.AddSink(lines);
        try
        {
            var server = await ProviderServer.StartAsync();
            using (var first = new GameClient(server, GameClient.SignsUp(server, "Jo", "jo@example.org", Password), folder))
                Assert.Equal(LoginStatus.Success, (await first.LogInAsync()).Status);
            await server.DisposeAsync();

            using var game = new GameClient(server, GameClient.NeverAnswers, folder);
            Assert.True(game.Login.IsLoggedIn);
            game.Login.LogOut();
            Assert.False(game.Login.IsLoggedIn);
            Assert.Empty(Directory.GetFiles(folder, TokenFile.TokenName));
            Assert.True(await Eventually(() => Task.FromResult(lines.Contains("the provider could not be reached to revoke the session"))));
        }
        finally
        {
            Log.RemoveSink(lines);
            ProviderServer.TryDelete(folder);
        }
    }

    [Fact]
    public async Task ASessionKeptForOneServer_IsNeverSentToAnotherAddress_AndStillWorksWhereItCameFrom()
    {
        await using var server = await ProviderServer.StartAsync();
        var folder = Directory.CreateTempSubdirectory("stumpvale-game-").FullName;
        try
        {
            var seen = new TokenRecorder();
            using (var game = new GameClient(server, GameClient.SignsUp(server, "Kit", "kit@example.org", Password), folder, handler: seen))
                Assert.Equal(LoginStatus.Success, (await game.LogInAsync()).Status);

            // The same data folder, the game now pointed at another server (--server or URL_DB changed).
            await using (var other = await FakeProvider.StartAsync())
            {
                using (var moved = new GameClient(other.BaseUri, GameClient.NeverAnswers, folder))
                {
                    Assert.False(moved.Login.IsLoggedIn);
                    Assert.Null(await moved.Login.GetAccessTokenAsync());
                    Assert.Equal("not logged in", (await moved.GraphAsync()).Error);
                    moved.Login.LogOut();
                }
                foreach (var received in other.Received)
                    foreach (var token in seen.RefreshTokens.Concat(seen.AccessTokens))
                        Assert.DoesNotContain(token, received);
            }

            using var back = new GameClient(server, GameClient.NeverAnswers, folder);
            Assert.True(back.Login.IsLoggedIn);
            Assert.Equal("Kit", (await back.GraphAsync()).ResultDictionary!["name"]);
        }
        finally { ProviderServer.TryDelete(folder); }
    }

    public static TheoryData<string, string?, string> ForgedAnswers => new()
    {
        // What the redirect's iss becomes (null: left out), and why the login fails.
        { "another issuer", "https://id.example.org/", "the answer came from another provider" },
        { "the issuer left out", null, "the answer did not name the provider that gave it" },
        { "the issuer with another spelling", "HTTP://127.0.0.1:{port}/", "the answer came from another provider" },
    };

    [Theory, MemberData(nameof(ForgedAnswers))]
    public async Task AnAuthorizationAnswerThatDoesNotNameTheProvider_IsNotExchanged(string what, string? iss, string reason)
    {
        await using var server = await ProviderServer.StartAsync();
        var codes = new TokenRecorder();
        Uri Forged(Uri u)
        {
            var q = HttpUtility.ParseQueryString(u.Query);
            Assert.Equal(server.BaseUri.AbsoluteUri, q["iss"]);
            if (iss == null) q.Remove("iss");
            else q["iss"] = iss.Replace("{port}", server.BaseUri.Port.ToString());
            return new UriBuilder(u) { Query = q.ToString() }.Uri;
        }
        using var game = new GameClient(server, GameClient.SignsUp(server, "Lu", "lu@example.org", Password, Forged), handler: codes);
        var r = await game.LogInAsync();
        Assert.True(r.Status == LoginStatus.Error, what);
        Assert.Equal(reason, r.Error);
        Assert.False(game.Login.IsLoggedIn);
        Assert.Empty(codes.AccessTokens);
    }

    public static TheoryData<string, Func<FakeProvider, string>, string?> IdTokens => new()
    {
        { "a good one", p => p.SignedIdToken(), null },
        { "another issuer", p => p.SignedIdToken(issuer: "https://id.example.org/"), "issued by another provider" },
        { "another application", p => p.SignedIdToken(audience: "someone-else"), "for another application" },
        { "signed with a key the provider does not publish", p => p.SignedIdToken(key: new RsaSecurityKey(System.Security.Cryptography.RSA.Create(2048)) { KeyId = "fake-1" }), "invalid_signature" },
        { "expired", p => p.SignedIdToken(lifetime: TimeSpan.FromMinutes(-10)), "has expired" },
        { "not signed", p => p.SignedIdToken().Split('.') is var parts ? Unsigned(parts[1]) : "", "invalid_signature" },
    };

    static string Unsigned(string payload) => Base64UrlEncoder.Encode("""{"alg":"none","typ":"JWT"}""") + "." + payload + ".";

    [Theory, MemberData(nameof(IdTokens))]
    public async Task AnIdTokenThatTheProviderDidNotMakeForThisGame_EndsTheLogin(string what, Func<FakeProvider, string> idToken, string? refused)
    {
        await using var provider = await FakeProvider.StartAsync();
        provider.IdToken = idToken;
        var lines = new MemoryLogSink();
        Log.AddSink(lines);
        try
        {
            using var game = new GameClient(provider.BaseUri, FakeProvider.Browse, null);
            var r = await game.LogInAsync();
            if (refused == null)
            {
                Assert.True(r.Status == LoginStatus.Success, $"{what}: {r.Error}");
                Assert.True(game.Login.IsLoggedIn);
                return;
            }
            Assert.True(r.Status == LoginStatus.Error, what);
            Assert.Equal("the code was not accepted", r.Error);
            Assert.False(game.Login.IsLoggedIn);
            Assert.True(lines.Entries.Any(e => e.Message.StartsWith("Sign-in code not exchanged", StringComparison.Ordinal) && e.Message.Contains(refused)), string.Join("\n", lines.Entries.Select(e => e.Message)));
        }
        finally { Log.RemoveSink(lines); }
    }

    /// <summary>Notes the tokens the provider hands out.</summary>
    sealed class TokenRecorder() : DelegatingHandler(new HttpClientHandler())
    {
        readonly List<string> _refresh = [], _access = [];
        public IReadOnlyList<string> RefreshTokens { get { lock (_refresh) return [.. _refresh]; } }
        public IReadOnlyList<string> AccessTokens { get { lock (_refresh) return [.. _access]; } }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var res = await base.SendAsync(request, ct);
            if (request.RequestUri!.AbsolutePath == "/connect/token" && res.IsSuccessStatusCode)
            {
                var text = await res.Content.ReadAsStringAsync(ct);
                using var doc = JsonDocument.Parse(text);
                lock (_refresh)
                {
                    if (doc.RootElement.TryGetProperty("refresh_token", out var r)) _refresh.Add(r.GetString()!);
                    _access.Add(doc.RootElement.GetProperty("access_token").GetString()!);
                }
                res.Content = new StringContent(text, System.Text.Encoding.UTF8, "application/json");
            }
            return res;
        }
    }
}
