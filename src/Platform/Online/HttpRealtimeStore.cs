using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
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
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    public Uri Server { get; }

    /// <summary>Told how every request and every stream attempt ended, so the game knows whether the board can be reached.</summary>
    public ServerReachability? Reachability { get; init; }

    /// <summary>How long a request, a token and an event stream's answer may take.</summary>
    public TimeSpan Timeout { get; init; } = RequestTimeout;

    /// <summary>How long an event stream may stay silent (<see cref="StreamIdleTimeout"/>).</summary>
    public TimeSpan IdleLimit { get; init; } = StreamIdleTimeout;

    /// <summary>How long the event stream waits before it connects again.</summary>
    public RetryPolicy Retry { get; init; } = new() { First = FirstReconnectDelay, Longest = LastReconnectDelay };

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
        long wait = Reachability?.BeginWait("the sign-in") ?? 0;
        try { token = await _token(cancel).WaitAsync(Timeout, cancel).ConfigureAwait(false); }
        catch (TimeoutException ex)
        {
            // A renewal that hangs must not hold the request for good: it is tried again with the backoff.
            Reachability?.Record(false);
            throw new DatabaseException($"The sign-in did not give a token within {Timeout.TotalSeconds:0} s", true, ex);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Without a token the request still goes: reads need none, and a write is answered 401 with the reason.
            Log.Warning($"No sign-in token for the board server: {ex.Message}");
            return;
        }
        finally { Reachability?.EndWait(wait); }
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
        timeout.CancelAfter(Timeout);
        long wait = Reachability?.BeginWait("the board") ?? 0;
        try
        {
            var res = await _http.SendAsync(req, timeout.Token).ConfigureAwait(false);
            Reachability?.Record(ServerReachability.IsAnswer(res.StatusCode));
            return res;
        }
        catch (HttpRequestException ex)
        {
            Reachability?.Record(false);
            throw new DatabaseException($"The board server {Server} could not be reached for a {what}: {ex.Message}", true, ex);
        }
        catch (OperationCanceledException ex) when (!cancel.IsCancellationRequested && !_closing.IsCancellationRequested)
        {
            Reachability?.Record(false);
            throw new DatabaseException($"The board server {Server} did not answer a {what} within {Timeout.TotalSeconds:0} s", true, ex);
        }
        finally { Reachability?.EndWait(wait); }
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
        return new DatabaseException($"The board server {Server} refused a {what} ({code}, {who}): {reason}", transient,
            retryAfter: code is 429 or 503 ? RetryPolicy.RetryAfterOf(res) : null)
        { Status = code };
    }

    static string? Reason(string body) => ServerAnswer.Reason(body);

    // ---- the event stream ----

    async Task Follow(string key, Uri path, Action<StoredValue> onValue, Action<DatabaseException> onError, CancellationToken stop)
    {
        string? lastId = null;
        int failures = 0;
        bool down = false;
        while (!stop.IsCancellationRequested)
        {
            DatabaseException? failure = null;
            // What the server asked for with "retry:", a floor for the next wait (capped, so a bad value cannot park the listener).
            TimeSpan? asked = null;
            SseParser<string>? parser = null;
            try
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, path);
                req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                if (lastId != null) req.Headers.TryAddWithoutValidation("Last-Event-ID", lastId);
                await AddToken(req, stop).ConfigureAwait(false);
                using var connecting = CancellationTokenSource.CreateLinkedTokenSource(stop);
                connecting.CancelAfter(Timeout);
                HttpResponseMessage res;
                try { res = await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, connecting.Token).ConfigureAwait(false); }
                catch (OperationCanceledException ex) when (!stop.IsCancellationRequested)
                {
                    throw new TimeoutException($"no answer within {Timeout.TotalSeconds:0} s", ex);
                }
                using var _ = res;
                Reachability?.Record(ServerReachability.IsAnswer(res.StatusCode));
                if (res.StatusCode != HttpStatusCode.OK)
                {
                    string body = await res.Content.ReadAsStringAsync(stop).ConfigureAwait(false);
                    failure = Refused("listen", res, body);
                }
                else
                {
                    await using var stream = new IdleLimitedStream(await res.Content.ReadAsStreamAsync(stop).ConfigureAwait(false), IdleLimit);
                    parser = SseParser.Create(stream);
                    await foreach (var item in parser.EnumerateAsync(stop).ConfigureAwait(false))
                    {
                        // An event without a version is not a board value (nothing the server sends today).
                        if (!TryVersion(item.EventId, out long version)) continue;
                        string? json;
                        try { json = JsonTree.Normalise(item.Data); }
                        catch (FormatException ex) { failure = new DatabaseException($"The board server {Server} sent a value that is not a board: {ex.Message}", true, ex); break; }
                        lastId = item.EventId;
                        down = false;
                        failures = 0;
                        onValue(new StoredValue(version, json));
                    }
                    failure ??= new DatabaseException($"The connection to the board server {Server} was lost", true);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (ObjectDisposedException) when (stop.IsCancellationRequested) { return; }
            catch (HttpRequestException ex) { Reachability?.Record(false); failure = new DatabaseException($"The board server {Server} could not be reached: {ex.Message}", true, ex); }
            catch (DatabaseException ex) { failure = ex; }
            catch (TimeoutException ex) { Reachability?.Record(false); failure = new DatabaseException($"The board server {Server} did not answer the listener: {ex.Message}", true, ex); }
            catch (IOException ex) { Reachability?.Record(false); failure = new DatabaseException($"The connection to the board server {Server} was lost: {ex.Message}", true, ex); }

            if (stop.IsCancellationRequested) return;
            if (parser != null && parser.ReconnectionInterval != System.Threading.Timeout.InfiniteTimeSpan)
                asked = parser.ReconnectionInterval < Retry.Longest ? parser.ReconnectionInterval : Retry.Longest;
            if (!down && failure != null)
            {
                down = true;
                // The listener reports the loss to the game, which says it once; the log keeps the detail.
                Log.Info($"Listening to \"{key}\": {failure.Message}; reconnecting");
                onError(failure);
            }
            var wait = Retry.Delay(++failures, failure);
            if (asked is TimeSpan floor && wait < floor) wait = floor;
            try { await Task.Delay(wait, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }
}
