using System.Net;
using System.Net.Sockets;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// The desktop sign-in client where no provider answers: its failures come back on the main loop, and it sends
/// nothing to a provider that is neither HTTPS nor on this machine. (The whole flow is tested against the server.)
/// </summary>
[Collection("Engine"), Trait("Tier", "Scene")]
public class OidcSocialLoginTests
{
    static int ClosedPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    // The network work runs on real time, so the frames are stepped against the clock.
    static bool StepUntil(HeadlessHost host, Func<bool> done, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(5);
            host.Step();
        }
        return true;
    }

    [Theory]
    [InlineData("http://example.org/", "neither HTTPS nor on this machine")]
    [InlineData("http://127.0.0.1:{port}/", "")]
    public void ALoginThatCannotReachTheProvider_FailsOnTheMainLoop_WithoutOpeningTheBrowser(string authority, string reason)
    {
        using var host = new HeadlessHost();
        var opened = new List<string>();
        using var login = new OidcSocialLogin(
            new OidcSignInOptions { Authority = new Uri(authority.Replace("{port}", ClosedPort().ToString())), DataFolder = host.DataDir },
            url => { opened.Add(url); return true; });
        var visibility = new List<bool>();
        login.Init(() => { }, visibility.Add);
        host.Step();

        LoginResult? result = null;
        int mainThread = Environment.CurrentManagedThreadId, calledOn = -1;
        login.LogInWithReadPermissions(["public_profile", "email"], r => { result = r; calledOn = Environment.CurrentManagedThreadId; });
        Assert.True(StepUntil(host, () => result != null, 20));
        Assert.Equal(LoginStatus.Error, result!.Status);
        Assert.Contains(reason, result.Error);
        Assert.Equal(mainThread, calledOn);
        Assert.Empty(opened);
        Assert.Empty(visibility);
        Assert.False(login.IsLoggedIn);

        GraphResult? graph = null;
        login.GraphRequest("me?fields=id,name,email", HttpMethod.Get, g => graph = g);
        Assert.True(StepUntil(host, () => graph != null, 5));
        Assert.Equal("not logged in", graph!.Error);
    }

    const string GoodDiscovery = """{"issuer":"https://id.example.org/","authorization_endpoint":"https://id.example.org/connect/authorize","token_endpoint":"https://id.example.org/connect/token","revocation_endpoint":"https://id.example.org/connect/revoke","jwks_uri":"https://id.example.org/.well-known/jwks"}""";

    /// <summary>A provider that only tells where its endpoints and its signing key are, and notes every request it gets.</summary>
    sealed class DiscoveryOnly(string document = GoodDiscovery) : HttpMessageHandler
    {
        static readonly string Keys = KeySetJson();
        readonly List<string> _received = [];

        public IReadOnlyList<string> Received { get { lock (_received) return [.. _received]; } }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            string body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(ct);
            lock (_received) _received.Add($"{request.Method} {request.RequestUri}\n{request.Headers}\n{body}");
            return request.RequestUri!.AbsolutePath switch
            {
                "/.well-known/openid-configuration" => Json(document),
                "/.well-known/jwks" => Json(Keys),
                _ => new HttpResponseMessage(HttpStatusCode.NotFound),
            };
        }

        static HttpResponseMessage Json(string text) => new(HttpStatusCode.OK) { Content = new StringContent(text, System.Text.Encoding.UTF8, "application/json") };

        static string KeySetJson()
        {
            using var rsa = System.Security.Cryptography.RSA.Create(2048);
            var p = rsa.ExportParameters(false);
            static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            return $$"""{"keys":[{"kty":"RSA","use":"sig","alg":"RS256","kid":"k1","n":"{{B64(p.Modulus!)}}","e":"{{B64(p.Exponent!)}}"}]}""";
        }
    }

    public static TheoryData<string, string, string> BadDiscoveries => new()
    {
        // What is wrong, the document's change, and a word of the reason.
        { "another issuer than the address given", "\"issuer\":\"https://id.example.org/\"|\"issuer\":\"https://other.example.org/\"", "Issuer name does not match" },
        { "the issuer on plain HTTP", "\"issuer\":\"https://id.example.org/\"|\"issuer\":\"http://id.example.org/\"", "Issuer name does not match" },
        { "revocation off this machine without TLS", "https://id.example.org/connect/revoke|http://id.example.org/connect/revoke", "HTTPS" },
        { "the token endpoint on another host", "https://id.example.org/connect/token|https://other.example.org/connect/token", "different host" },
        { "no signing keys", ",\"jwks_uri\":\"https://id.example.org/.well-known/jwks\"|", "Keyset" },
    };

    [Theory, MemberData(nameof(BadDiscoveries))]
    public void AProviderWhoseDiscoveryFailsACheck_IsNotAskedForAnything(string what, string change, string reason)
    {
        var (from, to) = (change.Split('|')[0], change.Split('|')[1]);
        Assert.Contains(from, GoodDiscovery);
        using var host = new HeadlessHost();
        var provider = new DiscoveryOnly(GoodDiscovery.Replace(from, to));
        using var login = new OidcSocialLogin(
            new OidcSignInOptions { Authority = new Uri("https://id.example.org/"), LoginTimeout = TimeSpan.FromSeconds(0.5), DataFolder = host.DataDir },
            http: new HttpClient(provider));
        login.Init(() => { }, _ => { });
        LoginResult? result = null;
        login.LogInWithReadPermissions(["public_profile", "email"], r => result = r);
        Assert.True(StepUntil(host, () => result != null, 20));

        Assert.True(result!.Status == LoginStatus.Error, what);
        Assert.Contains(reason, result.Error);
        Assert.Empty(host.App.OpenedUrls);
        Assert.All(provider.Received, r => Assert.Contains("/.well-known/", r));
    }

    [Fact]
    public async Task ASessionKeptByTheEarlierVersion_NamesNoProvider_SoItIsDroppedUnsent()
    {
        using var host = new HeadlessHost();
        // The earlier format: the bare token sealed under the key file, nothing else.
        const string token = "renewal-token-of-an-earlier-version";
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        var plain = System.Text.Encoding.UTF8.GetBytes(token);
        var blob = new byte[12 + 16 + plain.Length];
        System.Security.Cryptography.RandomNumberGenerator.Fill(blob.AsSpan(0, 12));
        using (var aes = new System.Security.Cryptography.AesGcm(key, 16))
            aes.Encrypt(blob.AsSpan(0, 12), plain, blob.AsSpan(28), blob.AsSpan(12, 16));
        File.WriteAllBytes(Path.Combine(host.DataDir, TokenFile.KeyName), key);
        File.WriteAllBytes(Path.Combine(host.DataDir, TokenFile.TokenName), blob);

        var provider = new DiscoveryOnly();
        using var login = new OidcSocialLogin(
            new OidcSignInOptions { Authority = new Uri("https://id.example.org/"), DataFolder = host.DataDir }, http: new HttpClient(provider));
        login.Init(() => { }, _ => { });
        Assert.False(login.IsLoggedIn);
        Assert.Null(await login.GetAccessTokenAsync());
        login.LogOut();
        Assert.False(File.Exists(Path.Combine(host.DataDir, TokenFile.TokenName)));
        Assert.All(provider.Received, r => Assert.DoesNotContain(token, r));
        Assert.True(host.Logs.Contains("kept by an earlier version"));
    }

    [Fact]
    public void TheBrowserOpensThroughTheApplicationServices_AskingForACodeWithPkce_AndNoAnswerIsACancel()
    {
        using var host = new HeadlessHost();
        using var login = new OidcSocialLogin(
            new OidcSignInOptions { Authority = new Uri("https://id.example.org/"), LoginTimeout = TimeSpan.FromSeconds(0.5), DataFolder = host.DataDir },
            http: new HttpClient(new DiscoveryOnly()));
        var visibility = new List<bool>();
        login.Init(() => { }, visibility.Add);
        LoginResult? result = null;
        login.LogInWithReadPermissions(["public_profile", "email"], r => result = r);
        Assert.True(StepUntil(host, () => result != null, 20));

        Assert.Equal(LoginStatus.Cancelled, result!.Status);
        Assert.Equal([false, true], visibility);
        var url = new Uri(Assert.Single(host.App.OpenedUrls));
        Assert.Equal("https://id.example.org/connect/authorize", url.GetLeftPart(UriPartial.Path));
        var q = System.Web.HttpUtility.ParseQueryString(url.Query);
        Assert.Equal(("code", "stumpvale-desktop", "S256"), (q["response_type"], q["client_id"], q["code_challenge_method"]));
        Assert.Equal("openid profile email offline_access", q["scope"]);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", q["redirect_uri"]);
        Assert.Equal(43, q["code_challenge"]!.Length);
        Assert.True(q["state"]!.Length >= 43);
    }
}
