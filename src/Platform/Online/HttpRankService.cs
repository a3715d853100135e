using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Stumpvale.Platform;

/// <summary>The Stumpvale server's rank service (GET and POST /rank behind the player's access token).</summary>
public sealed class HttpRankService : IRankService, IDisposable
{
    readonly Uri _rank;
    readonly IAccessTokenSource _tokens;
    readonly HttpClient _http;

    public HttpRankService(Uri server, IAccessTokenSource tokens, HttpClient? http = null)
    {
        _rank = new Uri(server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/"), "rank");
        _tokens = tokens;
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        if (_rank.Scheme != Uri.UriSchemeHttps && !(_rank.Scheme == Uri.UriSchemeHttp && HttpRealtimeStore.IsLoopback(_rank)))
            throw new ArgumentException($"Tokens go only over HTTPS or to a loopback address, not to {server}", nameof(server));
    }

    /// <summary>Told how every request ended, so the game knows whether the server can be reached.</summary>
    public ServerReachability? Reachability { get; init; }

    public Task<PlayerRank> GetAsync(CancellationToken cancel = default) => Send(HttpMethod.Get, null, null, cancel);

    public Task<PlayerRank> ReportAsync(long total, CancellationToken cancel = default, string? requestId = null) =>
        Send(HttpMethod.Post, JsonContent.Create(new ScoreBody(total), OnlineWebJson.Default.ScoreBody), requestId, cancel);

    async Task<PlayerRank> Send(HttpMethod method, HttpContent? body, string? requestId, CancellationToken cancel)
    {
        string? token;
        // A renewal that hangs fails this try, which the outbox (or the next board delivery) makes again.
        try { token = await _tokens.GetAccessTokenAsync(cancel).WaitAsync(_http.Timeout, cancel).ConfigureAwait(false); }
        catch (TimeoutException ex) { Reachability?.Record(false); throw new DatabaseException("rank service: the sign-in gave no token in time", true, ex); }
        if (token == null) throw new DatabaseException("not signed in: no rank to ask for") { Status = 401 };
        using var req = new HttpRequestMessage(method, _rank) { Content = body };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (requestId != null) req.Headers.TryAddWithoutValidation("Idempotency-Key", requestId);
        HttpResponseMessage res;
        long wait = Reachability?.BeginWait("your rank") ?? 0;
        try { res = await _http.SendAsync(req, cancel).ConfigureAwait(false); }
        catch (HttpRequestException ex) { Reachability?.Record(false); throw new DatabaseException($"rank service unreachable: {ex.Message}", true, ex); }
        catch (TaskCanceledException ex) when (!cancel.IsCancellationRequested) { Reachability?.Record(false); throw new DatabaseException("rank service timed out", true, ex); }
        finally { Reachability?.EndWait(wait); }
        using (res)
        {
            Reachability?.Record(ServerReachability.IsAnswer(res.StatusCode));
            int code = (int)res.StatusCode;
            if (!res.IsSuccessStatusCode)
            {
                string? reason = null;
                try { reason = ServerAnswer.Reason(await res.Content.ReadAsStringAsync(cancel).ConfigureAwait(false)); }
                catch (Exception ex) when (ex is HttpRequestException or IOException) { /* the status says enough */ }
                throw new DatabaseException($"rank service answered {code}" + (reason == null ? "" : ": " + reason), code >= 500 || code == 429 || code == 408,
                    retryAfter: code is 429 or 503 ? RetryPolicy.RetryAfterOf(res) : null)
                { Status = code };
            }
            try
            {
                var a = await res.Content.ReadFromJsonAsync(OnlineWebJson.Default.RankAnswer, cancel).ConfigureAwait(false)
                        ?? throw new DatabaseException("rank service answered nothing");
                return new PlayerRank(a.rank, a.count, a.score);
            }
            catch (JsonException ex) { throw new DatabaseException($"rank service answered bad JSON: {ex.Message}", false, ex); }
        }
    }

    public void Dispose() => _http.Dispose();

    internal sealed record RankAnswer(long? rank, long count, long? score);
    internal sealed record ScoreBody(long score);
}
