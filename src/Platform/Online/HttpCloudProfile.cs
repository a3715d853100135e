using System.Net.Http.Headers;
using System.Text;

namespace Stumpvale.Platform;

/// <summary>
/// The signed-in player's profile on the Stumpvale server: <c>PUT /profile</c> (the server merges what is sent into
/// what it keeps and answers the merged profile), <c>GET /profile/export</c>, and <c>DELETE /account</c>. Tokens go
/// only over HTTPS or to a loopback address. Failures are <see cref="DatabaseException"/>s with their status.
/// </summary>
public sealed class HttpCloudProfile : IDisposable
{
    readonly Uri _server;
    readonly IAccessTokenSource _tokens;
    readonly HttpClient _http;

    public HttpCloudProfile(Uri server, IAccessTokenSource tokens, HttpClient? http = null)
    {
        _server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        if (_server.Scheme != Uri.UriSchemeHttps && !(_server.Scheme == Uri.UriSchemeHttp && HttpRealtimeStore.IsLoopback(_server)))
            throw new ArgumentException($"Tokens go only over HTTPS or to a loopback address, not to {server}", nameof(server));
        _tokens = tokens;
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
    }

    /// <summary>Told how every request ended, so the game knows whether the server can be reached.</summary>
    public ServerReachability? Reachability { get; init; }

    /// <summary>Sends this machine's profile; answers the merged one (JSON).</summary>
    public Task<string> MergeAsync(string profileJson, CancellationToken cancel = default) =>
        Send(HttpMethod.Put, "profile", new StringContent(profileJson, Encoding.UTF8, "application/json"), cancel);

    /// <summary>Everything the server keeps about the player (JSON).</summary>
    public Task<string> ExportAsync(CancellationToken cancel = default) => Send(HttpMethod.Get, "profile/export", null, cancel);

    /// <summary>Deletes the account, its cloud profile and its records; the sign-in ends with it.</summary>
    public Task<string> DeleteAccountAsync(CancellationToken cancel = default) =>
        Send(HttpMethod.Delete, "account", new StringContent("""{"confirm":"delete"}""", Encoding.UTF8, "application/json"), cancel);

    async Task<string> Send(HttpMethod method, string path, HttpContent? body, CancellationToken cancel)
    {
        var token = await _tokens.GetAccessTokenAsync(cancel).ConfigureAwait(false)
                    ?? throw new DatabaseException("not signed in") { Status = 401 };
        using var req = new HttpRequestMessage(method, new Uri(_server, path)) { Content = body };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        HttpResponseMessage res;
        try { res = await _http.SendAsync(req, cancel).ConfigureAwait(false); }
        catch (HttpRequestException ex) { Reachability?.Record(false); throw new DatabaseException($"the server could not be reached: {ex.Message}", true, ex); }
        catch (TaskCanceledException ex) when (!cancel.IsCancellationRequested) { Reachability?.Record(false); throw new DatabaseException("the server did not answer in time", true, ex); }
        using (res)
        {
            Reachability?.Record(ServerReachability.IsAnswer(res.StatusCode));
            string text = await res.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            int code = (int)res.StatusCode;
            if (!res.IsSuccessStatusCode)
                throw new DatabaseException($"the server answered {code} to {method} /{path}: {ServerAnswer.Reason(text) ?? res.ReasonPhrase}",
                    code >= 500 || code == 429 || code == 408, retryAfter: code is 429 or 503 ? RetryPolicy.RetryAfterOf(res) : null)
                { Status = code };
            return text;
        }
    }

    public void Dispose() => _http.Dispose();
}
