using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Stumpvale.Platform;

/// <summary>
/// The Stumpvale server as a store: <c>GET /KEY.json</c> gives the value and its version as the ETag, <c>PUT</c> with
/// <c>If-Match</c> writes, 412 carries the fresh value and ETag. Watching is a Server-Sent Events stream on the same
/// path (the value per event, the version as its id), reconnected with backoff and <c>Last-Event-ID</c>. The access
/// token goes only over HTTPS, or plain HTTP to a loopback address.
/// </summary>
public sealed class HttpRealtimeStore : IRealtimeStore
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>A stream silent for this long is taken as dead (the server sends a comment well within it).</summary>
    public static readonly TimeSpan StreamIdleTimeout = TimeSpan.FromSeconds(45);

    static readonly TimeSpan FirstReconnectDelay = TimeSpan.FromMilliseconds(100);
    static readonly TimeSpan LastReconnectDelay = TimeSpan.FromSeconds(5);

    readonly HttpClient _http;
    readonly Func<CancellationToken, Task<string?>> _token;
    readonly bool _tokenAllowed;
    readonly CancellationTokenSource _closing = new();
    int _warnedToken;

    public HttpRealtimeStore(Uri server, Func<string?>? token = null, HttpMessageHandler? handler = null)
        : this(server, token == null ? null : _ => Task.FromResult(token()), handler)
    {
    }

    /// <summary>With the token from the sign-in client, which may renew it on the way (no thread is blocked meanwhile).</summary>
    public HttpRealtimeStore(Uri server, IAccessTokenSource tokens, HttpMessageHandler? handler = null)
        : this(server, tokens.GetAccessTokenAsync, handler)
    {
    }

    HttpRealtimeStore(Uri server, Func<CancellationToken, Task<string?>>? token, HttpMessageHandler? handler)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (!server.IsAbsoluteUri || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The board server must be an http or https address, not \"{server}\"", nameof(server));
        Server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        _token = token ?? (_ => Task.FromResult<string?>(null));
        _tokenAllowed = Server.Scheme == Uri.UriSchemeHttps || IsLoopback(Server);
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan;
    }

    public Uri Server { get; }

    /// <summary>Whether the token may be sent to <see cref="Server"/> (HTTPS, or plain HTTP to a loopback address).</summary>
    public bool SendsToken => _tokenAllowed;

    internal static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    Uri PathOf(string key)
    {
        if (!JsonTree.IsValidKey(key)) throw new ArgumentException($"\"{key}\" is not a valid location key", nameof(key));
        return new Uri(Server, Uri.EscapeDataString(key) + ".json");
    }

    public async Task<StoredValue> ReadAsync(string key, CancellationToken cancel = default)
    {
        using var req = await Request(HttpMethod.Get, key, cancel).ConfigureAwait(false);
        using var res = await Send(req, "read", cancel).ConfigureAwait(false);
        string body = await res.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        if (res.StatusCode != HttpStatusCode.OK) throw Refused("read", res, body);
        return Parse(res, body, "read");
    }

    public async Task<WriteResult> CompareAndSetAsync(string key, long expectedVersion, string? json, CancellationToken cancel = default)
    {
        string? stored = MemoryRealtimeStore.Normalised(json);
        using var req = await Request(HttpMethod.Put, key, cancel).ConfigureAwait(false);
        req.Headers.TryAddWithoutValidation("If-Match", Tag(expectedVersion));
        req.Content = new StringContent(stored ?? "null", Encoding.UTF8, "application/json");
        using var res = await Send(req, "write", cancel).ConfigureAwait(false);
        string body = await res.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        return res.StatusCode switch
        {
            HttpStatusCode.OK => new WriteResult(true, Parse(res, body, "write")),
            // "Retry-After: 0" on a conflict: the server holds this writer's turn for its next try.
            HttpStatusCode.PreconditionFailed => new WriteResult(false, Parse(res, body, "write"), res.Headers.RetryAfter?.Delta == TimeSpan.Zero),
            _ => throw Refused("write", res, body),
        };
    }

    public IDisposable Watch(string key, Action<StoredValue> onValue, Action<DatabaseException> onError)
    {
        var path = PathOf(key);
        var stop = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        _ = Task.Run(() => Follow(key, path, onValue, onError, stop.Token));
        return new MemoryRealtimeStore.Unwatch(() => { stop.Cancel(); stop.Dispose(); });
    }

    public void Dispose()
    {
        if (_closing.IsCancellationRequested) return;
        _closing.Cancel();
        _http.Dispose();
    }

    // ---- requests ----

    async Task<HttpRequestMessage> Request(HttpMethod method, string key, CancellationToken cancel)
    {
        var req = new HttpRequestMessage(method, PathOf(key));
        await AddToken(req, cancel).ConfigureAwait(false);
        return req;
    }

    async Task AddToken(HttpRequestMessage req, CancellationToken cancel)
    {
        string? token;
        try { token = await _token(cancel).ConfigureAwait(false); }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Without a token the request still goes: reads need none, and a write is answered 401 with the reason.
            Log.Warning($"No sign-in token for the board server: {ex.Message}");
            return;
        }
        if (string.IsNullOrEmpty(token)) return;
        if (!_tokenAllowed)
        {
            if (Interlocked.Exchange(ref _warnedToken, 1) == 0)
                Log.Warning($"The sign-in token is not sent to {Server.GetLeftPart(UriPartial.Authority)}: plain HTTP to a host that is not this machine");
            return;
        }
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    }

    async Task<HttpResponseMessage> Send(HttpRequestMessage req, string what, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel, _closing.Token);
        timeout.CancelAfter(RequestTimeout);
        try
        {
            return await _http.SendAsync(req, timeout.Token).ConfigureAwait(false);
        }
        catch (HttpRequestException ex)
        {
            throw new DatabaseException($"The board server {Server} could not be reached for a {what}: {ex.Message}", true, ex);
        }
        catch (OperationCanceledException ex) when (!cancel.IsCancellationRequested && !_closing.IsCancellationRequested)
        {
            throw new DatabaseException($"The board server {Server} did not answer a {what} within {RequestTimeout.TotalSeconds:0} s", true, ex);
        }
    }

    static string Tag(long version) => "\"" + version.ToString(CultureInfo.InvariantCulture) + "\"";

    static bool TryVersion(string? tag, out long version)
    {
        version = 0;
        if (tag == null) return false;
        tag = tag.Trim();
        if (tag.StartsWith("W/", StringComparison.Ordinal)) tag = tag[2..];
        tag = tag.Trim('"');
        return long.TryParse(tag, NumberStyles.None, CultureInfo.InvariantCulture, out version);
    }

    StoredValue Parse(HttpResponseMessage res, string body, string what)
    {
        var tag = res.Headers.ETag?.Tag;
        if (!TryVersion(tag, out long version))
            throw new DatabaseException($"The board server {Server} answered a {what} without a version (ETag)");
        try { return new StoredValue(version, JsonTree.Normalise(body)); }
        catch (FormatException ex) { throw new DatabaseException($"The board server {Server} answered a {what} with a value that is not a board: {ex.Message}", false, ex); }
    }

    DatabaseException Refused(string what, HttpResponseMessage res, string body)
    {
        int code = (int)res.StatusCode;
        string reason = Reason(body) ?? res.ReasonPhrase ?? "";
        bool transient = code >= 500 || code == 429 || code == 408;
        string who = code switch
        {
            401 => "not signed in or the sign-in has expired",
            403 => "not allowed",
            413 => "too large",
            422 => "not accepted",
            429 => "too many requests",
            _ => "failed",
        };
        return new DatabaseException($"The board server {Server} refused a {what} ({code}, {who}): {reason}", transient);
    }

    // The server answers an error as {"error": "..."}; anything else is shown as it came, shortened.
    static string? Reason(string body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
                return e.GetString();
        }
        catch (JsonException) { }
        return body.Length <= 200 ? body : body[..200] + "...";
    }

    // ---- the event stream ----

    async Task Follow(string key, Uri path, Action<StoredValue> onValue, Action<DatabaseException> onError, CancellationToken stop)
    {
        string? lastId = null;
        var delay = FirstReconnectDelay;
        bool down = false;
        while (!stop.IsCancellationRequested)
        {
            DatabaseException? failure = null;
            try
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, path);
                req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                if (lastId != null) req.Headers.TryAddWithoutValidation("Last-Event-ID", lastId);
                await AddToken(req, stop).ConfigureAwait(false);
                using var res = await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, stop).ConfigureAwait(false);
                if (res.StatusCode != HttpStatusCode.OK)
                {
                    string body = await res.Content.ReadAsStringAsync(stop).ConfigureAwait(false);
                    failure = Refused("listen", res, body);
                }
                else
                {
                    await using var stream = await res.Content.ReadAsStreamAsync(stop).ConfigureAwait(false);
                    using var reader = new StreamReader(stream, Encoding.UTF8);
                    string? id = null;
                    var data = new StringBuilder();
                    while (true)
                    {
                        using var idle = CancellationTokenSource.CreateLinkedTokenSource(stop);
                        idle.CancelAfter(StreamIdleTimeout);
                        string? line;
                        try { line = await reader.ReadLineAsync(idle.Token).ConfigureAwait(false); }
                        catch (OperationCanceledException) when (!stop.IsCancellationRequested) { line = null; }
                        if (line == null) break;
                        if (line.Length == 0)
                        {
                            if (id != null && TryVersion(id, out long version))
                            {
                                string? json;
                                try { json = JsonTree.Normalise(data.ToString()); }
                                catch (FormatException ex) { failure = new DatabaseException($"The board server {Server} sent a value that is not a board: {ex.Message}", true, ex); break; }
                                lastId = id;
                                down = false;
                                delay = FirstReconnectDelay;
                                onValue(new StoredValue(version, json));
                            }
                            id = null;
                            data.Clear();
                            continue;
                        }
                        if (line[0] == ':') continue;
                        int colon = line.IndexOf(':');
                        string field = colon < 0 ? line : line[..colon];
                        string value = colon < 0 ? "" : line[(colon + 1)..];
                        if (value.StartsWith(' ')) value = value[1..];
                        if (field == "id") id = value;
                        else if (field == "data") { if (data.Length > 0) data.Append('\n'); data.Append(value); }
                    }
                    failure ??= new DatabaseException($"The connection to the board server {Server} was lost", true);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (ObjectDisposedException) when (stop.IsCancellationRequested) { return; }
            catch (HttpRequestException ex) { failure = new DatabaseException($"The board server {Server} could not be reached: {ex.Message}", true, ex); }
            catch (IOException ex) { failure = new DatabaseException($"The connection to the board server {Server} was lost: {ex.Message}", true, ex); }

            if (stop.IsCancellationRequested) return;
            if (!down && failure != null)
            {
                down = true;
                Log.Warning($"Listening to \"{key}\": {failure.Message}; reconnecting");
                onError(failure);
            }
            try { await Task.Delay(delay * (0.5 + Random.Shared.NextDouble()), stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            delay = TimeSpan.FromTicks(Math.Min(LastReconnectDelay.Ticks, delay.Ticks * 2));
        }
    }
}
