using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Web;

namespace Stumpvale.SignInBench;

/// <summary>A player's browser and the game in one: signs up once, then gets tokens through the consent page.</summary>
sealed partial class PlayerSession(Uri server) : IDisposable
{
    const string Redirect = "http://127.0.0.1:43110/";
    readonly HttpClient _browser = new(new HttpClientHandler { AllowAutoRedirect = false, CookieContainer = new CookieContainer() });

    public async Task SignUpAsync(string email)
    {
        var form = Hidden(await _browser.GetStringAsync(new Uri(server, "/account/signup")));
        form.AddRange([new("name", "Bench"), new("email", email), new("password", "bench password 1"), new("action", "signup")]);
        using var res = await _browser.PostAsync(new Uri(server, "/account/signup"), new FormUrlEncodedContent(form));
        if (res.StatusCode != HttpStatusCode.Redirect) throw new InvalidOperationException("sign-up failed: " + res.StatusCode);
    }

    /// <summary>An access token and a renewal token, as the game gets them.</summary>
    public async Task<(string Access, string Refresh)> TokensAsync(Uri at)
    {
        var verifier = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var challenge = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var query = $"response_type=code&client_id=stumpvale-desktop&redirect_uri={Uri.EscapeDataString(Redirect)}&scope=openid%20profile%20email%20offline_access&state=b&code_challenge={challenge}&code_challenge_method=S256";
        var consent = await _browser.GetStringAsync(new Uri(at, "/connect/authorize?" + query));
        var form = Hidden(consent);
        form.Add(new("stumpvale_consent", "allow"));
        using var back = await _browser.PostAsync(new Uri(at, "/connect/authorize"), new FormUrlEncodedContent(form));
        var code = HttpUtility.ParseQueryString(back.Headers.Location?.Query ?? "")["code"] ?? throw new InvalidOperationException("no code: " + back.StatusCode);
        using var token = await _browser.PostAsync(new Uri(at, "/connect/token"), new FormUrlEncodedContent(
            [new("grant_type", "authorization_code"), new("code", code), new("redirect_uri", Redirect), new("client_id", "stumpvale-desktop"), new("code_verifier", verifier)]));
        using var doc = JsonDocument.Parse(await token.Content.ReadAsStringAsync());
        return (doc.RootElement.GetProperty("access_token").GetString()!, doc.RootElement.GetProperty("refresh_token").GetString()!);
    }

    static List<KeyValuePair<string, string>> Hidden(string html) =>
        HiddenInput().Matches(html).Select(m => new KeyValuePair<string, string>(WebUtility.HtmlDecode(m.Groups["n"].Value), WebUtility.HtmlDecode(m.Groups["v"].Value))).ToList();

    [GeneratedRegex("<input type=\"hidden\" name=\"(?<n>[^\"]*)\" value=\"(?<v>[^\"]*)\">")]
    private static partial Regex HiddenInput();

    public void Dispose() => _browser.Dispose();
}
