using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Stumpvale.GuessBench;

/// <summary>A browser stand-in from one loopback address: keeps the cookies and posts the account pages' forms.</summary>
sealed partial class FormClient : IDisposable
{
    readonly HttpClient _http;
    readonly Uri _server;
    readonly Dictionary<string, string> _tokens = new();

    public FormClient(Uri server, IPAddress from)
    {
        _server = server;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            CookieContainer = new CookieContainer(),
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch { socket.Dispose(); throw; }
            },
        };
        _http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>Posts the page's form with <paramref name="fields"/>: the status of the answer.</summary>
    public async Task<HttpStatusCode> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        if (!_tokens.TryGetValue(path, out var token))
        {
            var html = await _http.GetStringAsync(new Uri(_server, path));
            token = WebUtility.HtmlDecode(Csrf().Match(html).Groups[1].Value);
            _tokens[path] = token;
        }
        var form = new List<KeyValuePair<string, string>> { new("__csrf", token) };
        foreach (var (n, v) in fields) form.Add(new(n, v));
        using var res = await _http.PostAsync(new Uri(_server, path), new FormUrlEncodedContent(form));
        return res.StatusCode;
    }

    [GeneratedRegex("name=\"__csrf\" value=\"([^\"]*)\"")]
    private static partial Regex Csrf();

    public void Dispose() => _http.Dispose();
}
