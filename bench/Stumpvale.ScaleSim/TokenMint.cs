using System.Net;
using System.Net.Http.Headers;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.Extensions.Options;
using Stumpvale.Server.SignIn;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Stumpvale.ScaleSim;

/// <summary>
/// Tokens for the seeded accounts without a password: the provider's session cookie is made with the server's own
/// cookie format and data-protection keys (the sign-in's keys folder, which only the operator holds), and from there
/// each player goes the game's way: the authorization request, the consent page, the code for tokens. So the tokens
/// are the provider's own, with their entries and sign-ins in the database, checked on every request. Nothing of
/// this is reachable through a running server: whoever can read the keys folder can sign as the server anyway.
/// </summary>
sealed partial class TokenMint : IDisposable
{
    const string Redirect = "http://127.0.0.1:43110/";
    readonly WebApplication _app;
    readonly ISecureDataFormat<AuthenticationTicket> _cookies;

    public TokenMint(string[] signInSettings, string scratchDir)
    {
        // The server's own services on the shared sign-in settings, never started: only its cookie format is used.
        _app = Stumpvale.Server.Program.Build(["--urls", "http://127.0.0.1:0", "--data-dir", scratchDir, "--Board:Store=sqlite", .. signInSettings],
            b => b.Logging.ClearProviders());
        _cookies = _app.Services.GetRequiredService<IOptionsMonitor<CookieAuthenticationOptions>>().Get(SignInSetup.AccountScheme).TicketDataFormat;
    }

    string CookieOf(SimPlayer p)
    {
        var now = DateTimeOffset.UtcNow;
        var id = new ClaimsIdentity([
            new Claim(Claims.Subject, p.Id), new Claim(AccountCookie.StampClaim, p.Stamp),
            new Claim(Claims.AuthenticationTime, now.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture), ClaimValueTypes.Integer64)],
            SignInSetup.AccountScheme);
        var ticket = new AuthenticationTicket(new ClaimsPrincipal(id), new AuthenticationProperties { IssuedUtc = now, ExpiresUtc = now.AddHours(2) }, SignInSetup.AccountScheme);
        return "stumpvale.account=" + _cookies.Protect(ticket);
    }

    /// <summary>An access token for <paramref name="p"/> through <paramref name="server"/>, as the game gets one.</summary>
    public async Task<string> AccessTokenAsync(SimPlayer p, Uri server, HttpMessageHandler handler)
    {
        using var http = new HttpClient(handler, disposeHandler: false) { Timeout = TimeSpan.FromSeconds(60) };
        var cookies = new List<string> { CookieOf(p) };
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        var query = $"response_type=code&client_id={SignInSetup.ClientId}&redirect_uri={Uri.EscapeDataString(Redirect)}&scope=openid%20profile%20email%20offline_access&state=s&code_challenge={challenge}&code_challenge_method=S256";

        using var ask = new HttpRequestMessage(HttpMethod.Get, new Uri(server, "connect/authorize?" + query));
        ask.Headers.Add("Cookie", string.Join("; ", cookies));
        using var consent = await http.SendAsync(ask);
        var page = await consent.Content.ReadAsStringAsync();
        if (consent.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"the consent page answered {(int)consent.StatusCode}");
        // The anti-forgery cookie comes with the page.
        if (consent.Headers.TryGetValues("Set-Cookie", out var set))
            cookies.AddRange(set.Select(c => c.Split(';')[0]));
        var form = HiddenInput().Matches(page).Select(m => new KeyValuePair<string, string>(WebUtility.HtmlDecode(m.Groups["n"].Value), WebUtility.HtmlDecode(m.Groups["v"].Value))).ToList();
        form.Add(new("stumpvale_consent", "allow"));

        using var allow = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "connect/authorize")) { Content = new FormUrlEncodedContent(form) };
        allow.Headers.Add("Cookie", string.Join("; ", cookies));
        using var back = await http.SendAsync(allow);
        var code = HttpUtility.ParseQueryString(back.Headers.Location?.Query ?? "")["code"]
            ?? throw new InvalidOperationException($"no code after the consent ({(int)back.StatusCode})");

        using var token = await http.PostAsync(new Uri(server, "connect/token"), new FormUrlEncodedContent(
            [new("grant_type", "authorization_code"), new("code", code), new("redirect_uri", Redirect), new("client_id", SignInSetup.ClientId), new("code_verifier", verifier)]));
        var body = await token.Content.ReadAsStringAsync();
        if (token.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"the token endpoint answered {(int)token.StatusCode}: {body}");
        using var doc = JsonDocument.Parse(body);
        var access = doc.RootElement.GetProperty("access_token").GetString()!;
        // As the game does once signed in: its rank. The instance checks the new token in full here, once.
        using var rank = new HttpRequestMessage(HttpMethod.Get, new Uri(server, "rank"));
        rank.Headers.Authorization = new AuthenticationHeaderValue("Bearer", access);
        using var ranked = await http.SendAsync(rank);
        if (ranked.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"GET /rank answered {(int)ranked.StatusCode} to a new token");
        return access;
    }

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [GeneratedRegex("<input type=\"hidden\" name=\"(?<n>[^\"]*)\" value=\"(?<v>[^\"]*)\">")]
    private static partial Regex HiddenInput();

    public void Dispose() => (_app as IDisposable)?.Dispose();
}
