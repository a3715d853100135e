using System.Net;
using System.Text.RegularExpressions;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>
/// A browser stand-in over HTTP: follows redirects by hand, keeps cookies, fills the provider's forms with their
/// anti-forgery field, and stops at the first redirect to the game's loopback listener.
/// </summary>
sealed partial class ScriptedBrowser : IDisposable
{
    readonly HttpClient _http;
    readonly Uri _server;

    /// <param name="from">A loopback address to connect from (127.0.0.2...), as a player elsewhere would; the default when null.</param>
    public ScriptedBrowser(Uri server, IPAddress? from = null)
    {
        _server = server;
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, CookieContainer = new CookieContainer() };
        if (from != null)
            handler.ConnectCallback = async (context, cancel) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch { socket.Dispose(); throw; }
            };
        _http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>A Host header to send in place of the server's own (a hostile client's choice).</summary>
    public string? Host { get; set; }

    public sealed record Page(Uri Url, HttpStatusCode Status, string Html, IReadOnlyDictionary<string, string>? Headers = null);

    /// <summary>Follows redirects from <paramref name="url"/>: the provider's page reached, or the game's redirect (not followed).</summary>
    public async Task<(Page? Page, Uri? GameRedirect)> OpenAsync(Uri url, HttpMethod? method = null, HttpContent? content = null)
    {
        for (int hops = 0; hops < 10; hops++)
        {
            using var req = new HttpRequestMessage(method ?? HttpMethod.Get, url) { Content = content };
            if (Host != null) req.Headers.Host = Host;
            using var res = await _http.SendAsync(req);
            if ((int)res.StatusCode is >= 300 and < 400 && res.Headers.Location is { } loc)
            {
                var next = loc.IsAbsoluteUri ? loc : new Uri(url, loc);
                if (next.Authority != _server.Authority) return (null, next);
                url = next;
                method = HttpMethod.Get;
                content = null;
                continue;
            }
            var headers = res.Headers.Concat(res.Content.Headers).ToDictionary(h => h.Key, h => string.Join(", ", h.Value), StringComparer.OrdinalIgnoreCase);
            return (new Page(url, res.StatusCode, await res.Content.ReadAsStringAsync(), headers), null);
        }
        throw new InvalidOperationException("too many redirects");
    }

    /// <summary>Submits the page's form to <paramref name="action"/> with the fields given and its hidden fields (a field given replaces a hidden one of its name).</summary>
    public Task<(Page? Page, Uri? GameRedirect)> SubmitAsync(Page page, string action, params (string Name, string Value)[] fields)
    {
        var values = HiddenFields(page, action);
        // A field given here replaces a hidden one of the same name (a page tampering with the form).
        foreach (var (n, v) in fields) { values.RemoveAll(p => p.Key == n); values.Add(new(n, v)); }
        return OpenAsync(new Uri(_server, action), HttpMethod.Post, new FormUrlEncodedContent(values));
    }

    /// <summary>The player's answer on the consent page, when <paramref name="step"/> stopped there.</summary>
    public async Task<(Page? Page, Uri? GameRedirect)> ConsentAsync((Page? Page, Uri? GameRedirect) step, bool allow = true)
    {
        if (step.GameRedirect != null || step.Page == null || !IsConsent(step.Page)) return step;
        return await SubmitAsync(step.Page, "/connect/authorize", ("stumpvale_consent", allow ? "allow" : "deny"));
    }

    public static bool IsConsent(Page page) => page.Html.Contains("name=\"stumpvale_consent\"", StringComparison.Ordinal);

    /// <summary>Hands the redirect to the game's listener, as the browser would.</summary>
    public async Task<HttpStatusCode> DeliverAsync(Uri gameRedirect)
    {
        using var res = await _http.GetAsync(gameRedirect);
        return res.StatusCode;
    }

    /// <summary>The hidden fields of the page's form posting to <paramref name="action"/>.</summary>
    public static List<KeyValuePair<string, string>> HiddenFields(Page page, string action)
    {
        var values = new List<KeyValuePair<string, string>>();
        foreach (Match m in HiddenInput().Matches(FormOf(page.Html, action)))
            values.Add(new(WebUtility.HtmlDecode(m.Groups["n"].Value), WebUtility.HtmlDecode(m.Groups["v"].Value)));
        return values;
    }

    static string FormOf(string html, string action)
    {
        int at = html.IndexOf($"action=\"{action}\"", StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException($"no form posting to {action} in the page");
        int end = html.IndexOf("</form>", at, StringComparison.Ordinal);
        return html[at..end];
    }

    [GeneratedRegex("<input type=\"hidden\" name=\"(?<n>[^\"]*)\" value=\"(?<v>[^\"]*)\">")]
    private static partial Regex HiddenInput();

    public void Dispose() => _http.Dispose();
}
