using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Web;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>The provider's protocol from the wire, as a client or a hostile page would speak it.</summary>
static class ProviderCalls
{
    public const string ClientId = "stumpvale-desktop";
    public const string Password = "long enough password";

    public sealed record Tokens(string Access, string? Refresh, string? Identity);

    public static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    public static string Challenge(string verifier) => B64(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
    public static string NewVerifier() => B64(RandomNumberGenerator.GetBytes(32));

    public static Uri AuthorizeUri(ProviderServer s, string redirect, string? challenge, string scope = "openid profile email offline_access",
        params (string Name, string Value)[] more)
    {
        var q = HttpUtility.ParseQueryString("");
        q["response_type"] = "code";
        q["client_id"] = ClientId;
        q["redirect_uri"] = redirect;
        q["scope"] = scope;
        q["state"] = "s1";
        if (challenge != null) { q["code_challenge"] = challenge; q["code_challenge_method"] = "S256"; }
        foreach (var (n, v) in more) q[n] = v;
        return s.At("/connect/authorize?" + q);
    }

    /// <summary>A browser with a signed-in account (signed up on the account page).</summary>
    public static async Task<ScriptedBrowser> SignedInBrowser(ProviderServer s, string name = "Dee", string email = "dee@example.org")
    {
        var b = new ScriptedBrowser(s.BaseUri);
        var (page, _) = await b.OpenAsync(s.At("/account/signup"));
        var (account, _) = await b.SubmitAsync(page!, "/account/signup", ("name", name), ("email", email), ("password", Password), ("action", "signup"));
        Assert.Equal(HttpStatusCode.OK, account!.Status);
        // The address counts (in tokens and UserInfo) once its link was followed; these tests start past that.
        await s.ConfirmAddressAsync(email);
        return b;
    }

    public static string? Query(Uri? u, string name) => u == null ? null : HttpUtility.ParseQueryString(u.Query)[name];

    /// <summary>A code for <paramref name="verifier"/> through the consent page, as the player allowing it.</summary>
    public static async Task<string> Code(ProviderServer s, ScriptedBrowser b, string verifier, string redirect = "http://127.0.0.1:43110/",
        string scope = "openid profile email offline_access", params (string Name, string Value)[] more)
    {
        var (_, game) = await b.ConsentAsync(await b.OpenAsync(AuthorizeUri(s, redirect, Challenge(verifier), scope, more)));
        return Query(game, "code") ?? throw new InvalidOperationException("no code came back: " + game);
    }

    public static async Task<HttpResponseMessage> Exchange(HttpClient http, ProviderServer s, string code, string redirect, string? verifier)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("grant_type", "authorization_code"), new("code", code), new("redirect_uri", redirect), new("client_id", ClientId),
        };
        if (verifier != null) form.Add(new("code_verifier", verifier));
        return await http.PostAsync(s.At("/connect/token"), new FormUrlEncodedContent(form));
    }

    public static async Task<Tokens> GetTokens(ProviderServer s, ScriptedBrowser b, HttpClient http, string scope = "openid profile email offline_access",
        params (string Name, string Value)[] more)
    {
        var verifier = NewVerifier();
        const string redirect = "http://127.0.0.1:43110/";
        var code = await Code(s, b, verifier, redirect, scope, more);
        using var res = await Exchange(http, s, code, redirect, verifier);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        return await TokensOf(res) ?? throw new InvalidOperationException("no tokens");
    }

    /// <summary>The tokens of a renewal, or null when it was refused.</summary>
    public static async Task<Tokens?> Refresh(HttpClient http, ProviderServer s, string refresh)
    {
        using var res = await http.PostAsync(s.At("/connect/token"), new FormUrlEncodedContent(
            [new("grant_type", "refresh_token"), new("refresh_token", refresh), new("client_id", ClientId)]));
        if (!res.IsSuccessStatusCode) return null;
        return await TokensOf(res);
    }

    static async Task<Tokens?> TokensOf(HttpResponseMessage res)
    {
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        var root = doc.RootElement;
        return new Tokens(root.GetProperty("access_token").GetString()!,
            root.TryGetProperty("refresh_token", out var r) ? r.GetString() : null,
            root.TryGetProperty("id_token", out var i) ? i.GetString() : null);
    }

    public static async Task<HttpStatusCode> Revoke(HttpClient http, ProviderServer s, string token, string hint)
    {
        using var res = await http.PostAsync(s.At("/connect/revoke"), new FormUrlEncodedContent(
            [new("token", token), new("token_type_hint", hint), new("client_id", ClientId)]));
        return res.StatusCode;
    }

    public static async Task<(HttpStatusCode Status, string Body)> Get(HttpClient http, Uri url, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await http.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    public static Task<(HttpStatusCode Status, string Body)> Me(HttpClient http, ProviderServer s, string? token) =>
        Get(http, s.At("/me?fields=id,name,email"), token);

    /// <summary>The claims of a JWT's payload (the signature is not checked here).</summary>
    public static JsonElement Payload(string jwt)
    {
        var part = jwt.Split('.')[1].Replace('-', '+').Replace('_', '/');
        part = part.PadRight(part.Length + (4 - part.Length % 4) % 4, '=');
        using var doc = JsonDocument.Parse(Convert.FromBase64String(part));
        return doc.RootElement.Clone();
    }
}
