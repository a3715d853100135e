using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Web;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>The provider's rules seen from the wire: PKCE, redirect addresses, the code exchange, /me and the pages.</summary>
[Trait("Tier", "Server")]
public class ProviderProtocolTests
{
    const string Password = "long enough password";

    static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    static string Challenge(string verifier) => B64(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    static Uri AuthorizeUri(ProviderServer s, string redirect, string? challenge, string method = "S256", string scope = "openid profile email")
    {
        var q = HttpUtility.ParseQueryString("");
        q["response_type"] = "code";
        q["client_id"] = "stumpvale-desktop";
        q["redirect_uri"] = redirect;
        q["scope"] = scope;
        q["state"] = "s1";
        if (challenge != null) { q["code_challenge"] = challenge; q["code_challenge_method"] = method; }
        return s.At("/connect/authorize?" + q);
    }

    /// <summary>A browser with a signed-in account (signed up on the account page).</summary>
    static async Task<ScriptedBrowser> SignedInBrowser(ProviderServer s, string name = "Dee", string email = "dee@example.org")
    {
        var b = new ScriptedBrowser(s.BaseUri);
        var (page, _) = await b.OpenAsync(s.At("/account/signup"));
        var (account, _) = await b.SubmitAsync(page!, "/account/signup", ("name", name), ("email", email), ("password", Password), ("action", "signup"));
        Assert.Equal(HttpStatusCode.OK, account!.Status);
        return b;
    }

    static async Task<HttpResponseMessage> Exchange(HttpClient http, ProviderServer s, string code, string redirect, string? verifier)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("grant_type", "authorization_code"), new("code", code), new("redirect_uri", redirect), new("client_id", "stumpvale-desktop"),
        };
        if (verifier != null) form.Add(new("code_verifier", verifier));
        return await http.PostAsync(s.At("/connect/token"), new FormUrlEncodedContent(form));
    }

    static async Task<string> AccessToken(ProviderServer s, ScriptedBrowser b, HttpClient http, string scope = "openid profile email")
    {
        var verifier = B64(RandomNumberGenerator.GetBytes(32));
        const string redirect = "http://127.0.0.1:43110/";
        var (_, game) = await b.ConsentAsync(await b.OpenAsync(AuthorizeUri(s, redirect, Challenge(verifier), scope: scope)));
        var code = HttpUtility.ParseQueryString(game!.Query)["code"]!;
        using var res = await Exchange(http, s, code, redirect, verifier);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("access_token").GetString()!;
    }

    static async Task<(HttpStatusCode Status, string Body)> Me(HttpClient http, ProviderServer s, string? token, string query = "?fields=id,name,email")
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, s.At("/me" + query));
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await http.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Authorize_NeedsAnS256Challenge_AndSendsCodesOnlyToLoopbackAddresses()
    {
        await using var s = await ProviderServer.StartAsync();
        using var b = await SignedInBrowser(s);
        var challenge = Challenge(B64(RandomNumberGenerator.GetBytes(32)));

        foreach (var ok in new[] { "http://127.0.0.1:50123/", "http://127.0.0.1:1/", "http://[::1]:65535/" })
        {
            var (_, game) = await b.ConsentAsync(await b.OpenAsync(AuthorizeUri(s, ok, challenge)));
            Assert.NotNull(game);
            Assert.StartsWith(ok, game!.AbsoluteUri);
            Assert.NotNull(HttpUtility.ParseQueryString(game.Query)["code"]);
            Assert.Equal("s1", HttpUtility.ParseQueryString(game.Query)["state"]);
        }

        // No challenge, or the weak plain one: no code, and an invalid_request told on the provider's page or to the client.
        foreach (var (c, method) in new[] { ((string?)null, "S256"), ("plain-challenge-plain-challenge-plain-challenge-123", "plain") })
        {
            var (page, game) = await b.OpenAsync(AuthorizeUri(s, "http://127.0.0.1:50123/", c, method));
            if (game != null)
            {
                var q = HttpUtility.ParseQueryString(game.Query);
                Assert.Equal("invalid_request", q["error"]);
                Assert.Null(q["code"]);
            }
            else
            {
                Assert.Equal(HttpStatusCode.BadRequest, page!.Status);
                Assert.Contains("invalid_request", page.Html);
            }
        }

        // Anything that is not the registered loopback redirect with some port is refused on the provider's own page.
        foreach (var bad in new[]
        {
            "http://evil.example/", "https://127.0.0.1:5000/", "http://localhost:5000/", "http://127.0.0.1.evil.example/",
            "http://127.0.0.1:80@evil.example/", "http://127.0.0.1:5000/other", "http://127.0.0.1:5000/?x=1", "http://127.0.0.1:99999/",
            "http://127.0.0.2:5000/", "http://[::1].evil.example/",
        })
        {
            var (page, game) = await b.OpenAsync(AuthorizeUri(s, bad, challenge));
            Assert.Null(game);
            Assert.Equal(HttpStatusCode.BadRequest, page!.Status);
        }
    }

    [Fact]
    public async Task CodeExchange_NeedsTheRightVerifier_AndACodeWorksOnce()
    {
        await using var s = await ProviderServer.StartAsync();
        using var b = await SignedInBrowser(s);
        using var http = new HttpClient();
        const string redirect = "http://127.0.0.1:40001/";

        async Task<string> NewCode(string verifier)
        {
            var (_, game) = await b.ConsentAsync(await b.OpenAsync(AuthorizeUri(s, redirect, Challenge(verifier))));
            return HttpUtility.ParseQueryString(game!.Query)["code"]!;
        }

        var verifier = B64(RandomNumberGenerator.GetBytes(32));
        foreach (var wrong in new[] { null, B64(RandomNumberGenerator.GetBytes(32)) })
        {
            using var res = await Exchange(http, s, await NewCode(verifier), redirect, wrong);
            Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
            Assert.DoesNotContain("access_token", await res.Content.ReadAsStringAsync());
        }

        var code = await NewCode(verifier);
        using (var other = await Exchange(http, s, code, "http://127.0.0.1:40002/", verifier))
            Assert.Equal(HttpStatusCode.BadRequest, other.StatusCode);
        var again = await NewCode(verifier);
        using (var good = await Exchange(http, s, again, redirect, verifier))
            Assert.Equal(HttpStatusCode.OK, good.StatusCode);
        using (var reused = await Exchange(http, s, again, redirect, verifier))
            Assert.Equal(HttpStatusCode.BadRequest, reused.StatusCode);
    }

    [Fact]
    public async Task Me_AnswersOnlyTheFieldsAsked_AndOnlyToAValidUnexpiredToken()
    {
        await using var s = await ProviderServer.StartAsync(null, "--SignIn:AccessTokenLifetimeSeconds=2");
        using var b = await SignedInBrowser(s, "<b>Eve</b> & co", "eve@example.org");
        using var http = new HttpClient();
        var token = await AccessToken(s, b, http);

        Assert.Equal(HttpStatusCode.Unauthorized, (await Me(http, s, null)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Me(http, s, "not-a-token")).Status);

        foreach (var (query, fields) in new[]
        {
            ("?fields=id,name,email", new[] { "email", "id", "name" }),
            ("?fields=name", new[] { "name" }),
            ("?fields=name,password,name,oi_scp", new[] { "name" }),
            ("", new[] { "email", "id", "name" }),
        })
        {
            var (status, body) = await Me(http, s, token, query);
            Assert.Equal(HttpStatusCode.OK, status);
            using var doc = JsonDocument.Parse(body);
            Assert.Equal(fields, doc.RootElement.EnumerateObject().Select(p => p.Name).Order());
            if (fields.Contains("name")) Assert.Equal("<b>Eve</b> & co", doc.RootElement.GetProperty("name").GetString());
        }

        // Without the e-mail scope the address stays out even when asked for.
        var noEmail = await AccessToken(s, b, http, "openid profile");
        using (var doc = JsonDocument.Parse((await Me(http, s, noEmail)).Body))
            Assert.Equal(["id", "name"], doc.RootElement.EnumerateObject().Select(p => p.Name).Order());

        await Task.Delay(TimeSpan.FromSeconds(3));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Me(http, s, token)).Status);
    }

    [Fact]
    public async Task TokenKeys_AreKept_SoAnotherInstanceOrARestartAcceptsTheToken()
    {
        var data = Directory.CreateTempSubdirectory("stumpvale-signin-shared-").FullName;
        try
        {
            using var http = new HttpClient();
            string token;
            // Behind one address every instance names the same issuer; here the first one's address stands for it.
            int port = LoopbackPorts.Free();
            string issuer = $"--SignIn:Issuer=http://127.0.0.1:{port}/";
            await using (var a = await ProviderServer.StartAsync(data, port, issuer))
            {
                using var b = await SignedInBrowser(a);
                token = await AccessToken(a, b, http);
                await using var other = await ProviderServer.StartAsync(data, 0, issuer);
                Assert.Equal(HttpStatusCode.OK, (await Me(http, other, token)).Status);
            }
            await using var restarted = await ProviderServer.StartAsync(data, 0, issuer);
            Assert.Equal(HttpStatusCode.OK, (await Me(http, restarted, token)).Status);
            foreach (var key in Directory.GetFiles(Path.Combine(data, "signin-keys"), "*.pem"))
                if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        }
        finally { ProviderServer.TryDelete(data); }
    }

    [Fact]
    public async Task Pages_RefuseFormsWithoutTheirToken_EscapeWhatTheyShow_AndFollowNoForeignReturnAddress()
    {
        await using var s = await ProviderServer.StartAsync();
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var forged = new FormUrlEncodedContent([new("name", "Mallory"), new("email", "m@example.org"), new("password", Password), new("action", "signup")]);
        using (var res = await http.PostAsync(s.At("/account/signup"), forged))
            Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
        var huge = new FormUrlEncodedContent([new("name", new string('x', 1_000_000)), new("action", "signup")]);
        using (var res = await http.PostAsync(s.At("/account/signup"), huge))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res.StatusCode);

        using var b = new ScriptedBrowser(s.BaseUri);
        var (page, _) = await b.OpenAsync(s.At("/account/signup?returnUrl=" + Uri.EscapeDataString("https://evil.example/")));
        Assert.DoesNotContain("evil.example", page!.Html);
        var (account, redirect) = await b.SubmitAsync(page, "/account/signup",
            ("name", "<script>alert(1)</script>"), ("email", "x\"@example.org"), ("password", Password), ("action", "signup"));
        Assert.Null(redirect);
        Assert.Equal(s.At("/account"), account!.Url);
        Assert.DoesNotContain("<script>alert", account.Html);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", account.Html);

        // A short password is told.
        using var b2 = new ScriptedBrowser(s.BaseUri);
        (page, _) = await b2.OpenAsync(s.At("/account/signup"));
        var (weak, _) = await b2.SubmitAsync(page!, "/account/signup", ("name", "Weak"), ("email", "weak@example.org"), ("password", "short"), ("action", "signup"));
        Assert.Equal((HttpStatusCode)422, weak!.Status);
        Assert.Contains("at least 8", weak.Html);
    }
}
