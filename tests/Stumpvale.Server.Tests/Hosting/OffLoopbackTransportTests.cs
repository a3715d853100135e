using System.Text.RegularExpressions;
using Xunit;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>
/// A client on another host (a network namespace) against servers on this side's address: what carries a token
/// or a password is refused over plain HTTP, a GET without credentials goes to the HTTPS address, the public board
/// stays readable, forwarded headers count only from the proxy named in the settings, and HTTPS answers carry HSTS
/// and Secure cookies.
/// </summary>
[Trait("Tier", "Server")]
public sealed class OffLoopbackTransportTests(OffLoopbackServers servers) : IClassFixture<OffLoopbackServers>
{
    const string Token = "Authorization: Bearer player:p1";

    /// <summary>One request from the namespace: which server, the request, and what must come back.</summary>
    public sealed record Case(string Server, string Method, string Path, string[] Headers, string? Body,
        int Status, string? Location = null, bool Hsts = false, string? SecureCookie = null);

    static readonly Dictionary<string, Case> Cases = new()
    {
        // Plain HTTP, no proxy trusted: anything with a token, the account cookie, a password or a write is refused.
        ["board write with a token"] = new("plain", "PUT", "/FBLeaders.json", [Token, "If-Match: \"0\"", "Content-Type: application/json"], "[]", 403),
        ["board write without a token"] = new("plain", "PUT", "/FBLeaders.json", ["If-Match: \"0\"", "Content-Type: application/json"], "[]", 403),
        ["board read with a token"] = new("plain", "GET", "/FBLeaders.json", [Token], null, 403),
        ["board stream with a token"] = new("plain", "GET", "/FBLeaders.json", [Token, "Accept: text/event-stream"], null, 403),
        ["rank with a token"] = new("plain", "GET", "/rank", [Token], null, 403),
        ["rank write with a token"] = new("plain", "POST", "/rank", [Token, "Content-Type: application/json"], "{\"score\": 5}", 403),
        ["profile with a token"] = new("plain", "GET", "/me?fields=id,name", [Token], null, 403),
        ["token exchange"] = new("plain", "POST", "/connect/token", ["Content-Type: application/x-www-form-urlencoded"],
            "grant_type=refresh_token&refresh_token=r1&client_id=stumpvale-desktop", 403),
        ["password form"] = new("plain", "POST", "/account/signin", ["Content-Type: application/x-www-form-urlencoded"],
            "email=dee%40example.org&password=long+enough+password&action=signin", 403),
        ["board page with the account cookie"] = new("plain", "GET", "/board", ["Cookie: stumpvale.account=ticket"], null, 403),
        ["forged X-Forwarded-Proto"] = new("plain", "GET", "/rank", [Token, "X-Forwarded-Proto: https", "X-Forwarded-For: 127.0.0.1"], null, 403),
        // A GET without credentials goes to the HTTPS address, path and query kept.
        ["sign-in page"] = new("plain", "GET", "/account/signin?returnUrl=%2Fconnect%2Fauthorize%3Fx%3D1", [], null, 307,
            Location: "https://play.example.test/account/signin?returnUrl=%2Fconnect%2Fauthorize%3Fx%3D1"),
        ["authorization request"] = new("plain", "GET", "/connect/authorize?client_id=stumpvale-desktop&response_type=code", [], null, 307,
            Location: "https://play.example.test/connect/authorize?client_id=stumpvale-desktop&response_type=code"),
        ["discovery document"] = new("plain", "GET", "/.well-known/openid-configuration", [], null, 307,
            Location: "https://play.example.test/.well-known/openid-configuration"),
        // The board is public (no e-mail addresses without a token) and load balancers probe /health over plain HTTP.
        ["public board"] = new("plain", "GET", "/FBLeaders.json", [], null, 200),
        ["public board page"] = new("plain", "GET", "/board", [], null, 200),
        ["the pages' stylesheet"] = new("plain", "GET", "/site/site.css", [], null, 200),
        ["public board stream"] = new("plain", "GET", "/FBLeaders.json", ["Accept: text/event-stream"], null, 200),
        ["health"] = new("plain", "GET", "/health", [], null, 200),
        // Behind the proxy named in the settings, its X-Forwarded-Proto and -For count, and nothing more.
        ["proxy says HTTPS"] = new("proxy", "GET", "/rank", [Token, "X-Forwarded-Proto: https", "X-Forwarded-For: 203.0.113.7"], null, 200, Hsts: true),
        ["proxy says plain HTTP"] = new("proxy", "GET", "/rank", [Token, "X-Forwarded-Proto: http", "X-Forwarded-For: 203.0.113.7"], null, 403),
        ["proxy's own loopback client"] = new("proxy", "GET", "/rank", [Token, "X-Forwarded-Proto: http", "X-Forwarded-For: 127.0.0.1"], null, 403),
        ["proxy says HTTPS, sign-in page"] = new("proxy", "GET", "/account/signin", ["X-Forwarded-Proto: https", "X-Forwarded-For: 203.0.113.7"], null, 200,
            Hsts: true, SecureCookie: "stumpvale.antiforgery"),
        // HTTPS with Kestrel's certificate from the settings.
        ["HTTPS with a token"] = new("https", "GET", "/rank", [Token], null, 200, Hsts: true),
        ["HTTPS sign-in page"] = new("https", "GET", "/account/signin", [], null, 200, Hsts: true, SecureCookie: "stumpvale.antiforgery"),
        // With the requirement turned off a cookie still goes out Secure to a client off this machine.
        ["requirement off, sign-in page"] = new("unguarded", "GET", "/account/signin", [], null, 200, SecureCookie: "stumpvale.antiforgery"),
    };

    public static TheoryData<string> CaseNames() => [.. Cases.Keys];

    [NetnsTheory]
    [MemberData(nameof(CaseNames))]
    public void FromAnotherHost(string name)
    {
        var c = Cases[name];
        var answer = Send(c.Server, c.Method, c.Path, c.Headers, c.Body);
        Assert.Equal(c.Status, answer.Status);
        if (c.Status == 403) Assert.Contains("HTTPS is required", answer.Body);
        Assert.Equal(c.Location, answer.Header("Location"));
        var hsts = answer.Header("Strict-Transport-Security");
        if (c.Hsts) Assert.Matches("^max-age=[1-9][0-9]*$", hsts);
        else Assert.Null(hsts);
        if (c.SecureCookie != null)
        {
            var cookie = answer.Cookie(c.SecureCookie);
            Assert.NotNull(cookie);
            Assert.Contains("; secure", cookie, StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>
    /// Signing up: the account cookie goes out Secure (and HttpOnly) over HTTPS, and to a client off this machine
    /// even over plain HTTP (the requirement turned off, as behind a TLS proxy that is not named).
    /// </summary>
    [NetnsTheory]
    [InlineData("https")]
    [InlineData("unguarded")]
    public void AccountCookie_IsSecure(string server)
    {
        var page = Send(server, "GET", "/account/signup", [], null);
        var antiforgery = page.Cookie("stumpvale.antiforgery")!.Split(';')[0];
        var csrf = System.Net.WebUtility.HtmlDecode(Regex.Match(page.Body, "name=\"__csrf\" value=\"([^\"]+)\"").Groups[1].Value);
        Assert.NotEmpty(csrf);
        var form = $"name=Dee&email=dee.{server}%40example.org&password=long+enough+password&action=signup&__csrf={Uri.EscapeDataString(csrf)}";
        // By hand: a client keeps a Secure cookie from going back over plain HTTP.
        var signedUp = Send(server, "POST", "/account/signup", ["Content-Type: application/x-www-form-urlencoded", "Cookie: " + antiforgery], form);
        Assert.Equal(302, signedUp.Status);
        var cookie = signedUp.Cookie("stumpvale.account");
        Assert.NotNull(cookie);
        Assert.Contains("; secure", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("; httponly", cookie, StringComparison.OrdinalIgnoreCase);
    }

    CurlAnswer Send(string server, string method, string path, string[] headers, string? body)
    {
        var url = new Uri(servers[server], path).ToString();
        var args = new List<string> { "-sS", "-i", "--max-time", "3", "-X", method };
        if (url.StartsWith("https:", StringComparison.Ordinal)) args.Add("-k");
        foreach (var h in headers) args.AddRange(["-H", h]);
        if (body != null) args.AddRange(["--data-binary", body]);
        args.Add(url);
        // A stream answered 200 is cut by --max-time (exit 28) after its headers came.
        var (code, output, error) = servers.Namespace.Exec("curl", [.. args]);
        Assert.True(code is 0 or 28, $"curl failed ({code}): {error}");
        return CurlAnswer.Parse(output);
    }
}
