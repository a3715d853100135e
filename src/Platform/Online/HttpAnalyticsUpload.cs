using System.Text;

namespace Stumpvale.Platform;

/// <summary>The outbox's sender of analytics batches: <c>POST /analytics</c>, with the entry's id so the server counts a batch once.</summary>
public sealed class HttpAnalyticsUpload(Uri server, HttpClient? http = null) : IDisposable
{
    readonly Uri _endpoint = new(server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/"), "analytics");
    readonly HttpClient _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(15) };

    public ServerReachability? Reachability { get; init; }

    public async Task<OutboxResult> Send(OutboxEntry entry, CancellationToken cancel)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, _endpoint) { Content = new StringContent(entry.Payload, Encoding.UTF8, "application/json") };
        req.Headers.TryAddWithoutValidation("Idempotency-Key", entry.Id);
        HttpResponseMessage res;
        try { res = await _http.SendAsync(req, cancel).ConfigureAwait(false); }
        catch (HttpRequestException ex) { Reachability?.Record(false); return OutboxResult.Retry(new DatabaseException($"the server could not be reached: {ex.Message}", true, ex)); }
        catch (TaskCanceledException ex) when (!cancel.IsCancellationRequested) { Reachability?.Record(false); return OutboxResult.Retry(new DatabaseException("the server did not answer in time", true, ex)); }
        using (res)
        {
            Reachability?.Record(ServerReachability.IsAnswer(res.StatusCode));
            int code = (int)res.StatusCode;
            if (res.IsSuccessStatusCode) return OutboxResult.Sent;
            string text = await res.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            var failure = new DatabaseException($"the server answered {code} to an analytics batch: {ServerAnswer.Reason(text) ?? res.ReasonPhrase}",
                code >= 500 || code == 429 || code == 408, retryAfter: code is 429 or 503 ? RetryPolicy.RetryAfterOf(res) : null)
            { Status = code };
            return OutboxResult.Of(failure);
        }
    }

    public void Dispose() => _http.Dispose();
}
