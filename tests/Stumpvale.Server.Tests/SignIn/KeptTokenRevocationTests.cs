using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Stumpvale.Server.SignIn;
using Xunit;
using static Stumpvale.Server.Tests.SignIn.ProviderCalls;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>
/// A token the provider accepted is kept on each instance (ValidatedTokens), and still refused at once by every
/// instance when it is revoked through another: its entry and its sign-in are read from the shared database on
/// every use. Two instances on one sign-in database, writing the board.
/// </summary>
[Trait("Tier", "Server")]
public class KeptTokenRevocationTests
{
    [Fact]
    public async Task AKeptToken_RevokedOnOneInstance_IsRefusedByTheOtherOnItsNextWrite()
    {
        var shared = Directory.CreateTempSubdirectory("stumpvale-kept-tokens-").FullName;
        try
        {
            var (a, b) = await TwoInstances(shared);
            await using var stopA = a;
            await using var stopB = b;
            using var browser = await SignedInBrowser(a);
            using var http = new HttpClient();
            var kept = b.Services.GetRequiredService<ValidatedTokens>();

            // An access token written with twice on B (the second time from what B kept), revoked through A.
            var one = await GetTokens(a, browser, http);
            var id = await IdOf(http, b, one.Access);
            Assert.Equal(HttpStatusCode.OK, await Write(http, b, one.Access, id, 10));
            Assert.NotNull(kept.Find(ValidatedTokens.KeyOf(one.Access)));
            Assert.Equal(HttpStatusCode.OK, await Write(http, b, one.Access, id, 20));
            Assert.Equal(HttpStatusCode.OK, await Revoke(http, a, one.Access, "access_token"));
            Assert.Equal(HttpStatusCode.Unauthorized, await Write(http, b, one.Access, id, 30));
            Assert.Null(kept.Find(ValidatedTokens.KeyOf(one.Access)));
            Assert.Equal(HttpStatusCode.Unauthorized, (await Me(http, b, one.Access)).Status);

            // The whole sign-in ended through A (its renewal token revoked): B refuses the access token it kept.
            var two = await GetTokens(a, browser, http);
            Assert.Equal(HttpStatusCode.OK, await Write(http, b, two.Access, id, 40));
            Assert.Equal(HttpStatusCode.OK, await Write(http, b, two.Access, id, 50));
            Assert.Equal(HttpStatusCode.OK, await Revoke(http, a, two.Refresh!, "refresh_token"));
            Assert.Equal(HttpStatusCode.Unauthorized, await Write(http, b, two.Access, id, 60));
        }
        finally { ProviderServer.TryDelete(shared); }
    }

    [Fact]
    public async Task ARevocation_GoesThrough_WhileTheOtherInstanceChecksTokensWithoutPause()
    {
        var shared = Directory.CreateTempSubdirectory("stumpvale-kept-tokens-").FullName;
        try
        {
            var (a, b) = await TwoInstances(shared);
            await using var stopA = a;
            await using var stopB = b;
            using var browser = await SignedInBrowser(a);
            using var http = new HttpClient();
            for (int round = 0; round < 10; round++)
            {
                var tokens = await GetTokens(a, browser, http);
                using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                // Four clients on B, each checking a token on every request, as many as B answers.
                var pollers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
                {
                    using var own = new HttpClient();
                    for (int i = 0; i < 2000 && !stop.IsCancellationRequested; i++) await Me(own, b, tokens.Access);
                })).ToArray();
                await Task.Delay(100);
                Assert.Equal(HttpStatusCode.OK, await Revoke(http, a, tokens.Access, "access_token"));
                stop.Cancel();
                await Task.WhenAll(pollers);
                Assert.Equal(HttpStatusCode.Unauthorized, (await Me(http, b, tokens.Access)).Status);
            }
        }
        finally { ProviderServer.TryDelete(shared); }
    }

    // Two instances sharing one sign-in (its database, keys and issuer, the first instance's address).
    static async Task<(ProviderServer A, ProviderServer B)> TwoInstances(string shared)
    {
        int portA = LoopbackPorts.Free();
        string[] settings =
        [
            "--SignIn:ConnectionString=" + Path.Combine(shared, "signin.db"),
            "--SignIn:KeysPath=" + Path.Combine(shared, "keys"), $"--SignIn:Issuer=http://127.0.0.1:{portA}/",
        ];
        var a = await ProviderServer.StartAsync(null, portA, settings);
        try { return (a, await ProviderServer.StartAsync(null, 0, settings)); }
        catch { await a.DisposeAsync(); throw; }
    }

    static async Task<string> IdOf(HttpClient http, ProviderServer s, string token)
    {
        var (status, body) = await Me(http, s, token);
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonDocument.Parse(body).RootElement.GetProperty("id").GetString()!;
    }

    // The player's own record on the board, at the version just read.
    static async Task<HttpStatusCode> Write(HttpClient http, ProviderServer s, string token, string id, long score)
    {
        using var read = await http.GetAsync(s.At("/FBLeaders.json"));
        var version = read.Headers.ETag!.Tag;
        var body = $$"""[{"score": {{score}}, "name": "Dee", "email": "", "id": "{{id}}"}]""";
        using var req = new HttpRequestMessage(HttpMethod.Put, s.At("/FBLeaders.json")) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        req.Headers.TryAddWithoutValidation("If-Match", version);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await http.SendAsync(req);
        return res.StatusCode;
    }
}
