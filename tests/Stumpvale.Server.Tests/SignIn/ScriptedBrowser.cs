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

    public sealed record Page(Uri Url, HttpStatusCode Status, string Html);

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
            return (new Page(url, res.StatusCode, await res.Content.ReadAsStringAsync()), null);
        }
        throw new InvalidOperationException("too many redirects");
    }

    /// <summary>Submits the page's form to <paramref name="action"/> with the fields given and its hidden fields (a field given replaces a hidden one of its name).</summary>
    public Task<(Page? Page, Uri? GameRedirect)> SubmitAsync(Page page, string action, params (string Name, string Value)[] fields)
    {
        var form = FormOf(page.Html, action);
        var values = new List<KeyValuePair<string, string>>();
        foreach (Match m in HiddenInput().Matches(form))
        {
            var name = WebUtility.HtmlDecode(m.Groups["n"].Value);
            if (!fields.Any(f => f.Name == name)) values.Add(new(name, WebUtility.HtmlDecode(m.Groups["v"].Value)));
        }
        foreach (var (n, v) in fields) values.Add(new(n, v));
        return OpenAsync(new Uri(_server, action), HttpMethod.Post, new FormUrlEncodedContent(values));
    }

    /// <summary>Hands the redirect to the game's listener, as the browser would.</summary>
    public async Task<HttpStatusCode> DeliverAsync(Uri gameRedirect)
    {
        using var res = await _http.GetAsync(gameRedirect);
        return res.StatusCode;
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
