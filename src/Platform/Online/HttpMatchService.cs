/*
 * Gets a seed for the next match in the background, asks for a day's ticket, sends in match
 * records, and reads back a board's verified marks or a stored record. Every call except
 * RecordAsync goes through Send, which boils the exchange down to a status, a body and a retry
 * wait; the callers turn those into null or a SubmissionResult. The seed in hand and the flag for
 * a request under way are shared between threads and guarded by _gate. PrepareSeed is best called
 * ahead of TakeSeed, which never waits for the network.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Stumpvale.Platform;

/// <summary>
/// The Stumpvale server's match endpoints behind the player's access token: <c>POST /matches/seed</c>,
/// <c>POST /matches/ticket</c>, <c>POST /matches</c>, <c>GET /matches/marks/KEY.json</c> and <c>GET /matches/{id}</c>.
/// Keeps one seed ready for the next match. The token goes only over HTTPS, or plain HTTP to a loopback address.
/// </summary>
public sealed class HttpMatchService : IMatchService, IDisposable
{
    public const string SeedHeader = "Stumpvale-Seed";
    public const string TicketHeader = "Stumpvale-Ticket";
    /// <summary>A seed this close to its end is not taken for a new match (the match and its sending take a while).</summary>
    public static readonly TimeSpan SeedMargin = TimeSpan.FromMinutes(30);
    /// <summary>
    /// The wait before another try when the server names none, or when its ticket answer is
    /// unreadable.
    /// </summary>
    static readonly TimeSpan DefaultRetry = TimeSpan.FromSeconds(30);

    readonly Uri _server;
    readonly IAccessTokenSource _tokens;
    readonly HttpClient _http;
    /// <summary>
    /// Guards _ready and _asking. It is held only for short checks and assignments, not while a
    /// request runs.
    /// </summary>
    readonly object _gate = new();
    /// <summary>
    /// Its Expires is set by this machine's clock, so it can be compared with WallClock directly.
    /// </summary>
    MatchSeed? _ready;
    bool _asking;

    public HttpMatchService(Uri server, IAccessTokenSource tokens, HttpMessageHandler? handler = null)
    {
        // A relative path replaces whatever follows the last slash of its base: without the added
        // slash, "matches" against ".../api" would give ".../matches" and lose "api".
        _server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        if (_server.Scheme != Uri.UriSchemeHttps && !(_server.Scheme == Uri.UriSchemeHttp && HttpRealtimeStore.IsLoopback(_server)))
            throw new ArgumentException($"Tokens go only over HTTPS or to a loopback address, not to {server}", nameof(server));
        _tokens = tokens;
        // A handler passed in stays the caller's to dispose; Dispose here ends only the client.
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(30);
    }

    public MatchSeed? TakeSeed()
    {
        MatchSeed? seed;
        lock (_gate)
        {
            // With the 30-minute margin, a seed with 40 minutes left is given out, while one with
            // exactly 30 left is not.
            seed = _ready != null && _ready.Expires - WallClock.UtcNow > SeedMargin ? _ready : null;
            // Cleared whether or not it was good enough, under the same lock as the read, so two
            // callers cannot get the same seed.
            _ready = null;
        }
        // Starts the request for the following match and returns at once. A caller that got null
        // plays on without waiting for it.
        PrepareSeed();
        return seed;
    }

    public void PrepareSeed()
    {
        lock (_gate)
        {
            // A seed inside the margin counts as missing here too, so it is replaced before
            // anybody asks for it.
            if (_asking || (_ready != null && _ready.Expires - WallClock.UtcNow > SeedMargin)) return;
            // Set inside the lock that made the check, so calls arriving together start one
            // request.
            _asking = true;
        }
        _ = Task.Run(async () =>
        {
            MatchSeed? got = null;
            try { got = await AskSeed(CancellationToken.None).ConfigureAwait(false); }
            finally
            {
                // In the finally, since a flag left set after an exception would make each later
                // PrepareSeed return early. A failed request is not repeated here; the next
                // PrepareSeed or TakeSeed call tries again.
                lock (_gate)
                {
                    if (got != null) _ready = got;
                    _asking = false;
                }
            }
        });
    }

    /// <summary>Whether a seed is ready for the next match (for tests and the log).</summary>
    public bool HasSeed { get { lock (_gate) return _ready != null; } }

    async Task<MatchSeed?> AskSeed(CancellationToken cancel)
    {
        var (status, body, _) = await Send(HttpMethod.Post, "matches/seed", null, null, cancel).ConfigureAwait(false);
        if (status != 200 || body == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var r = doc.RootElement;
            int seed = r.GetProperty("seed").GetInt32();
            var issued = r.GetProperty("issued").GetDateTimeOffset();
            var expires = r.GetProperty("expires").GetDateTimeOffset();
            string token = r.GetProperty("token").GetString() ?? "";
            // Its lifetime from now by this machine's clock: the two clocks need not agree.
            var lifetime = expires - issued;
            Log.Info($"A seed for the next match was handed out (good for {lifetime.TotalHours:0.#} hours)");
            // If the server says 10:00 to 16:00 and this machine's clock reads 10:07, the seed
            // expires at 16:07 local reckoning.
            return new MatchSeed(seed, WallClock.UtcNow + lifetime, token);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A missing field, a field of the wrong kind and a malformed date end up here alike,
            // and the match goes without a prepared seed.
            Log.Warning("The server's seed answer could not be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// One half of the pair is set and the other null: a ticket, or the reason there is none.
    /// </summary>
    public async Task<(string? Ticket, SubmissionResult? Failure)> TicketAsync(DateOnly day, CancellationToken cancel = default)
    {
        // The invariant culture matters: under a culture with another calendar the same format
        // would write a different year.
        var (status, body, retry) = await Send(HttpMethod.Post, "matches/ticket?day=" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), null, null, cancel).ConfigureAwait(false);
        if (status == 200 && body != null)
        {
            try
            {
                using var doc = JsonDocument.Parse(body);
                if (doc.RootElement.TryGetProperty("ticket", out var t) && t.GetString() is { Length: > 0 } ticket) return (ticket, null);
            }
            catch (JsonException) { }
            // Reached when a 200 carries broken JSON or a missing or empty ticket. It is a retry,
            // not a refusal, because the server did not turn the request down.
            return (null, SubmissionResult.Retry("the server's ticket answer could not be read", DefaultRetry));
        }
        return (null, Failure(status, body, retry));
    }

    public async Task<SubmissionResult> SubmitAsync(byte[] record, string? seedToken, string? ticket, CancellationToken cancel = default)
    {
        var content = new ByteArrayContent(record);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/vnd.stumpvale.match");
        var headers = new List<(string, string)>();
        if (seedToken != null) headers.Add((SeedHeader, seedToken));
        if (ticket != null) headers.Add((TicketHeader, ticket));
        var (status, body, retry) = await Send(HttpMethod.Post, "matches", content, headers, cancel).ConfigureAwait(false);
        if (status is 200 or 202)
        {
            // The status alone decides the outcome. An unreadable body costs only the id and
            // score, so a record the server has taken is not reported as failed.
            string? id = null;
            int? score = null;
            try
            {
                using var doc = JsonDocument.Parse(body ?? "{}");
                if (doc.RootElement.TryGetProperty("id", out var i)) id = i.GetString();
                if (doc.RootElement.TryGetProperty("score", out var s) && s.ValueKind == JsonValueKind.Number) score = s.GetInt32();
            }
            catch (JsonException) { }
            return new SubmissionResult(status == 200 ? SubmissionOutcome.Accepted : SubmissionOutcome.Kept, Id: id, Score: score);
        }
        return Failure(status, body, retry);
    }

    // What an answer other than success means: a refusal for good, or a try again later.
    static SubmissionResult Failure(int status, string? body, TimeSpan? retryAfter)
    {
        string reason = ServerReason(body) ?? (status == 0 ? "the server cannot be reached" : $"the server answered {status}");
        // 0 is Send's mark for no connection, and 401 may pass once the player signs in again.
        // Other codes, such as 400 or 422, are final.
        bool again = status is 0 or 401 or 408 or 429 or >= 500;
        // serverAsked stays false for the five-minute wait Send gives with a missing token, as
        // that wait is not the server's.
        return again ? SubmissionResult.Retry(reason, retryAfter ?? DefaultRetry, serverAsked: retryAfter != null && status is 429 or 503) : SubmissionResult.Refused(reason);
    }

    static string? ServerReason(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            // A problem's detail; an older server's "error".
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            // The first non-empty string wins, "detail" before "error". A text of 450 characters
            // is cut to 300 plus three dots.
            foreach (var name in (string[])["detail", "error"])
                if (doc.RootElement.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } text)
                    return text.Length <= 300 ? text : text[..300] + "...";
        }
        catch (JsonException) { }
        return null;
    }

    public async Task<BoardMarks?> MarksAsync(string key, CancellationToken cancel = default)
    {
        if (!JsonTree.IsValidKey(key)) return null;
        // Goes without a token, so marks can be read when nobody is signed in.
        var (status, body, _) = await Send(HttpMethod.Get, "matches/marks/" + Uri.EscapeDataString(key) + ".json", null, null, cancel, token: false).ConfigureAwait(false);
        if (status != 200 || body == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var r = doc.RootElement;
            // Ordinal, so row names differing only in case stay separate rows.
            var rows = new Dictionary<string, RowMark>(StringComparer.Ordinal);
            foreach (var row in r.GetProperty("rows").EnumerateObject())
            {
                bool verified = row.Value.TryGetProperty("verified", out var v) && v.ValueKind == JsonValueKind.True;
                string? match = row.Value.TryGetProperty("match", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
                // A match id in any other form is dropped but its row is kept. The form is the one
                // RecordAsync insists on.
                rows[row.Name] = new RowMark(verified, match is { Length: 64 } && match.All(char.IsAsciiHexDigitLower) ? match : null);
            }
            return new BoardMarks(key, r.GetProperty("version").GetInt64(), rows);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning($"The verified marks of {key} could not be read: {ex.Message}");
            return null;
        }
    }

    public async Task<byte[]?> RecordAsync(string id, CancellationToken cancel = default)
    {
        // Checked before the id becomes part of the path; a malformed id costs no request.
        if (id.Length != 64 || !id.All(char.IsAsciiHexDigitLower)) return null;
        try
        {
            using var res = await _http.GetAsync(new Uri(_server, "matches/" + id), cancel).ConfigureAwait(false);
            if (res.StatusCode != HttpStatusCode.OK) return null;
            // A record is a few kilobytes; anything far larger is not one.
            if (res.Content.Headers.ContentLength > 4 << 20) return null;
            return await res.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            // A timeout and the caller's own cancel both arrive as TaskCanceledException, so
            // either gives null here, whereas Send lets the caller's cancel through.
            Log.Info($"Match {id} not fetched: {ex.Message}");
            return null;
        }
    }

    // One request; status 0 when the server cannot be reached (or the player is not signed in, for a call that needs it).
    async Task<(int Status, string? Body, TimeSpan? RetryAfter)> Send(HttpMethod method, string path, HttpContent? content,
        List<(string, string)>? headers, CancellationToken cancel, bool token = true)
    {
        using var req = new HttpRequestMessage(method, new Uri(_server, path)) { Content = content };
        if (token)
        {
            string? access;
            try { access = await _tokens.GetAccessTokenAsync(cancel).ConfigureAwait(false); }
            catch (Exception ex) when (ex is DatabaseException or HttpRequestException or InvalidOperationException) { access = null; }
            // No request is made. Failure reads the 401 as a retry, in five minutes.
            if (access == null) return (401, null, TimeSpan.FromMinutes(5));
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", access);
        }
        foreach (var (name, value) in headers ?? []) req.Headers.TryAddWithoutValidation(name, value);
        try
        {
            using var res = await _http.SendAsync(req, cancel).ConfigureAwait(false);
            string body = await res.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            // Retry-After comes as seconds or as a date; "120" gives two minutes, and a date is
            // turned into the time left until it.
            TimeSpan? retry = res.Headers.RetryAfter?.Delta
                ?? (res.Headers.RetryAfter?.Date is { } at ? at - DateTimeOffset.UtcNow : null);
            // A date 40 seconds past would give a negative wait. A null compares false and stays
            // null, which leaves the choice to DefaultRetry.
            if (retry < TimeSpan.Zero) retry = TimeSpan.Zero;
            return ((int)res.StatusCode, body, retry);
        }
        catch (HttpRequestException ex) { Log.Info($"The server's {path} cannot be reached: {ex.Message}"); return (0, null, null); }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested) { return (0, null, null); }
    }

    public void Dispose() => _http.Dispose();
}
