using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Web;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>What a player does on the account pages, step by step, for the account tests.</summary>
static partial class AccountFlows
{
    public static async Task<ScriptedBrowser.Page> SignUp(ScriptedBrowser b, ProviderServer s, string name, string email, string password)
    {
        var (page, _) = await b.OpenAsync(s.At("/account/signup"));
        var (after, _) = await b.SubmitAsync(page!, "/account/signup", ("name", name), ("email", email), ("password", password), ("action", "signup"));
        return after!;
    }

    public static async Task<ScriptedBrowser.Page> SignIn(ScriptedBrowser b, ProviderServer s, string email, string password)
    {
        var (page, _) = await b.OpenAsync(s.At("/account/signin"));
        var (after, _) = await b.SubmitAsync(page!, "/account/signin", ("email", email), ("password", password), ("action", "signin"));
        return after!;
    }

    public static async Task<ScriptedBrowser.Page> Forgot(ScriptedBrowser b, ProviderServer s, string email)
    {
        var (page, _) = await b.OpenAsync(s.At("/account/forgot"));
        var (after, _) = await b.SubmitAsync(page!, "/account/forgot", ("email", email), ("action", "send"));
        return after!;
    }

    /// <summary>Opens a mailed reset link and sets <paramref name="password"/> on its page.</summary>
    public static async Task<ScriptedBrowser.Page> Reset(ScriptedBrowser b, Uri link, string password)
    {
        var (page, _) = await b.OpenAsync(link);
        Assert.Equal(HttpStatusCode.OK, page!.Status);
        var (after, _) = await b.SubmitAsync(page, "/account/reset", ("password", password), ("again", password), ("action", "reset"));
        return after!;
    }

    /// <summary>Opens a mailed confirmation link and presses its button.</summary>
    public static async Task<ScriptedBrowser.Page> Confirm(ScriptedBrowser b, Uri link)
    {
        var (page, _) = await b.OpenAsync(link);
        if (page!.Status != HttpStatusCode.OK) return page;
        var (after, _) = await b.SubmitAsync(page, "/account/confirm", ("action", "confirm"));
        return after!;
    }

    /// <summary>Whether the page is the account page of a signed-in player.</summary>
    public static bool IsSignedIn(ScriptedBrowser.Page page) => page.Html.Contains("id=\"account-name\"", StringComparison.Ordinal);

    static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The game's code flow (PKCE, offline access) in a signed-in browser: the token endpoint's answer.</summary>
    public static async Task<JsonElement> Tokens(ProviderServer s, ScriptedBrowser b, HttpClient http)
    {
        var verifier = B64(RandomNumberGenerator.GetBytes(32));
        const string redirect = "http://127.0.0.1:43111/";
        var q = HttpUtility.ParseQueryString("");
        q["response_type"] = "code";
        q["client_id"] = "stumpvale-desktop";
        q["redirect_uri"] = redirect;
        q["scope"] = "openid profile email offline_access";
        q["state"] = "s1";
        q["code_challenge"] = B64(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        q["code_challenge_method"] = "S256";
        var (_, game) = await b.ConsentAsync(await b.OpenAsync(s.At("/connect/authorize?" + q)));
        var code = HttpUtility.ParseQueryString(game!.Query)["code"] ?? throw new InvalidOperationException("no code: " + game);
        using var res = await http.PostAsync(s.At("/connect/token"), new FormUrlEncodedContent(
        [
            new("grant_type", "authorization_code"), new("code", code), new("redirect_uri", redirect),
            new("client_id", "stumpvale-desktop"), new("code_verifier", verifier),
        ]));
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        return JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public static Task<HttpResponseMessage> Refresh(ProviderServer s, HttpClient http, string refreshToken) =>
        http.PostAsync(s.At("/connect/token"), new FormUrlEncodedContent(
        [
            new("grant_type", "refresh_token"), new("refresh_token", refreshToken), new("client_id", "stumpvale-desktop"),
        ]));

    /// <summary>The claims of a JWT (the ID token), unverified: the tests read what the provider put in.</summary>
    public static JsonElement Claims(string jwt)
    {
        var part = jwt.Split('.')[1].Replace('-', '+').Replace('_', '/');
        part = part.PadRight(part.Length + (4 - part.Length % 4) % 4, '=');
        return JsonDocument.Parse(Convert.FromBase64String(part)).RootElement.Clone();
    }

    public static async Task<JsonElement> Me(ProviderServer s, HttpClient http, string accessToken)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, s.At("/me?fields=id,name,email"));
        req.Headers.Authorization = new("Bearer", accessToken);
        using var res = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        return JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>The page's text without what changes from one answer to the next (anti-forgery values), for comparing answers.</summary>
    public static string Shape(ScriptedBrowser.Page page, string address) =>
        HiddenValue().Replace(page.Html, "value=\"\"").Replace(WebUtility.HtmlEncode(address), "ADDRESS").Replace(address, "ADDRESS");

    [GeneratedRegex("value=\"[^\"]*\"")]
    private static partial Regex HiddenValue();
}
