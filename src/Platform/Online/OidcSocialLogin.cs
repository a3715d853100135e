using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Stumpvale.Platform;

/// <summary>Where the sign-in provider is and how long a login may take; from the settings.</summary>
public sealed class OidcSignInOptions
{
    /// <summary>The provider's base address (the Stumpvale server).</summary>
    public required Uri Authority { get; init; }
    public string ClientId { get; init; } = "stumpvale-desktop";
    /// <summary>A login with no answer from the browser in this time counts as cancelled.</summary>
    public TimeSpan LoginTimeout { get; init; } = TimeSpan.FromMinutes(3);
    /// <summary>Where the renewal token is kept between runs; null keeps nothing (the player signs in every run).</summary>
    public string? DataFolder { get; init; }
}

/// <summary>
/// Sign-in with the Stumpvale server as an OpenID Connect provider: the system browser shows the provider's page,
/// the answer comes back to a listener on 127.0.0.1 on a free port, and the code is exchanged with PKCE.
/// Callbacks arrive through the dispatcher (the main loop in the game); the network work runs on the thread pool.
/// Tokens are never written to the log.
/// </summary>
public sealed class OidcSocialLogin : ISocialLogin, IAccessTokenSource, IDisposable
{
    static readonly TimeSpan ExpirySlack = TimeSpan.FromSeconds(30);

    readonly OidcSignInOptions _options;
    readonly Func<string, bool> _openUrl;
    readonly HttpClient _http;
    readonly bool _ownsHttp;
    readonly Action<Action> _dispatch;
    readonly TokenFile? _tokenFile;
    readonly SemaphoreSlim _renewGate = new(1, 1);
    readonly object _gate = new();
    readonly CancellationTokenSource _stopping = new();

    Action<bool>? _visibility;
    string? _accessToken;
    DateTimeOffset _accessExpires;
    string? _refreshToken;
    Endpoints? _endpoints;
    volatile bool _busy;

    /// <param name="openUrl">Opens a link in the system browser, false when it could not; by default the application
    /// services' link opener.</param>
    public OidcSocialLogin(OidcSignInOptions options, Func<string, bool>? openUrl = null, HttpClient? http = null, Action<Action>? dispatch = null)
    {
        _options = options;
        _openUrl = openUrl ?? (url => Application.Services?.OpenUrl(url) ?? false);
        _ownsHttp = http == null;
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        _dispatch = dispatch ?? MainThread.Post;
        if (options.DataFolder != null) _tokenFile = new TokenFile(options.DataFolder);
    }

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn { get { lock (_gate) return _refreshToken != null || (_accessToken != null && DateTimeOffset.UtcNow < _accessExpires); } }

    public void Init(Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        _visibility = onVisibilityChanged;
        if (_tokenFile != null)
        {
            var stored = _tokenFile.Read();
            lock (_gate) _refreshToken = stored;
        }
        IsInitialized = true;
        _dispatch(onInitComplete);
    }

    public void ActivateApp() { }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback)
    {
        if (!IsInitialized) { _dispatch(() => callback(LoginResult.Failed("not initialised"))); return; }
        if (_busy) { _dispatch(() => callback(LoginResult.Failed("a login is already open"))); return; }
        _busy = true;
        _ = Task.Run(async () =>
        {
            LoginResult result;
            try { result = await LoginAsync(permissions, _stopping.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (_stopping.IsCancellationRequested) { result = LoginResult.Cancelled("shutting down"); }
            catch (Exception ex) when (ex is HttpRequestException or IOException or SocketException or JsonException or TaskCanceledException)
            {
                Log.Warning($"Sign-in failed: {ex.GetType().Name}: {ex.Message}");
                result = LoginResult.Failed(ex.Message);
            }
            _busy = false;
            if (result.Status != LoginStatus.Success) Log.Info($"Sign-in ended: {result.Status} ({result.Error})");
            _dispatch(() => callback(result));
        });
    }

    async Task<LoginResult> LoginAsync(IReadOnlyList<string> permissions, CancellationToken ct)
    {
        var endpoints = await DiscoverAsync(ct).ConfigureAwait(false);
        using var listener = new LoopbackRedirectListener();
        string redirectUri = listener.RedirectUri;
        string state = RandomText();
        string verifier = RandomText();
        string challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        string url = endpoints.Authorization + (endpoints.Authorization.Contains('?') ? "&" : "?") + Form(
            ("response_type", "code"), ("client_id", _options.ClientId), ("redirect_uri", redirectUri),
            ("scope", ScopeFor(permissions)), ("state", state),
            ("code_challenge", challenge), ("code_challenge_method", "S256"));

        _dispatch(() => _visibility?.Invoke(false));
        try
        {
            if (!_openUrl(url)) return LoginResult.Failed("the browser could not be opened");
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(_options.LoginTimeout);
            IReadOnlyDictionary<string, string> answer;
            try { answer = await listener.ReceiveAsync(timeout.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                return LoginResult.Cancelled($"no answer within {_options.LoginTimeout.TotalSeconds:0} s");
            }
            listener.Dispose();

            if (!answer.TryGetValue("state", out var gotState) || !FixedTimeEquals(gotState, state))
                return LoginResult.Cancelled("the answer's state did not match this login");
            // The answer names who issued it (RFC 9207): a code from another provider is not exchanged here.
            if (answer.TryGetValue("iss", out var iss) && endpoints.Issuer != null && iss != endpoints.Issuer)
                return LoginResult.Failed("the answer came from another provider");
            if (answer.TryGetValue("error", out var error))
                return error == "access_denied" ? LoginResult.Cancelled("the player cancelled") : LoginResult.Failed($"the provider answered {error}");
            if (!answer.TryGetValue("code", out var code) || code.Length == 0)
                return LoginResult.Failed("the answer carried no code");

            using var req = new HttpRequestMessage(HttpMethod.Post, endpoints.Token)
            {
                Content = new FormUrlEncodedContent([
                    new("grant_type", "authorization_code"), new("code", code), new("redirect_uri", redirectUri),
                    new("client_id", _options.ClientId), new("code_verifier", verifier)]),
            };
            var (tokens, _) = await SendTokenRequestAsync(req, ct).ConfigureAwait(false);
            if (tokens == null) return LoginResult.Failed("the code was not accepted");
            Keep(tokens);
            return LoginResult.Success;
        }
        finally
        {
            _dispatch(() => _visibility?.Invoke(true));
        }
    }

    // The provider asks for what the game's read permissions stand for: the profile and the e-mail address, and a
    // renewal token when one can be kept.
    string ScopeFor(IReadOnlyList<string> permissions)
    {
        var scopes = new List<string> { "openid" };
        foreach (var p in permissions)
        {
            if (p == "public_profile" && !scopes.Contains("profile")) scopes.Add("profile");
            else if (p == "email" && !scopes.Contains("email")) scopes.Add("email");
        }
        if (_tokenFile != null) scopes.Add("offline_access");
        return string.Join(' ', scopes);
    }

    public void GraphRequest(string query, HttpMethod method, Action<GraphResult> callback)
    {
        if (method != HttpMethod.Get) { _dispatch(() => callback(GraphResult.Failed($"method {method} is not supported"))); return; }
        if (GraphQuery.ProfileFieldsOf(query, out var error) == null) { _dispatch(() => callback(GraphResult.Failed(error))); return; }
        _ = Task.Run(async () =>
        {
            GraphResult result;
            try { result = await GraphAsync(query, _stopping.Token).ConfigureAwait(false); }
            catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException or OperationCanceledException)
            {
                Log.Warning($"Graph request failed: {ex.GetType().Name}: {ex.Message}");
                result = GraphResult.Failed(ex.Message);
            }
            _dispatch(() => callback(result));
        });
    }

    async Task<GraphResult> GraphAsync(string query, CancellationToken ct)
    {
        var uri = new Uri(_options.Authority, "/" + query.Trim().TrimStart('/'));
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var token = attempt == 0 ? await AccessTokenAsync(ct).ConfigureAwait(false) : await RenewAsync(ct).ConfigureAwait(false);
            if (token == null) return GraphResult.Failed("not logged in");
            using var req = new HttpRequestMessage(HttpMethod.Get, uri);
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var res = await _http.SendAsync(req, ct).ConfigureAwait(false);
            var text = await res.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            if (res.StatusCode == HttpStatusCode.Unauthorized && attempt == 0) continue;
            if (!res.IsSuccessStatusCode) return GraphResult.Failed($"the provider answered {(int)res.StatusCode}");
            var fields = GraphQuery.FieldsOf(text);
            return fields == null ? GraphResult.Failed("the answer is not a JSON object") : new GraphResult(text, fields, null);
        }
        return GraphResult.Failed("the access token was refused");
    }

    public async Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken = default)
    {
        try { return await AccessTokenAsync(cancellationToken).ConfigureAwait(false); }
        catch (Exception ex) when (ex is HttpRequestException or IOException or JsonException or TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            Log.Warning($"Sign-in session not renewed now: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    async Task<string?> AccessTokenAsync(CancellationToken ct)
    {
        lock (_gate)
            if (_accessToken != null && DateTimeOffset.UtcNow < _accessExpires - ExpirySlack) return _accessToken;
        return await RenewAsync(ct).ConfigureAwait(false);
    }

    /// <summary>A fresh access token from the renewal token; one renewal at a time, since each one replaces the renewal token.</summary>
    async Task<string?> RenewAsync(CancellationToken ct)
    {
        string? used;
        lock (_gate) used = _refreshToken;
        if (used == null) return null;
        await _renewGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            lock (_gate)
            {
                // Another caller renewed while this one waited.
                if (_refreshToken != used) return _accessToken;
            }
            var endpoints = await DiscoverAsync(ct).ConfigureAwait(false);
            using var req = new HttpRequestMessage(HttpMethod.Post, endpoints.Token)
            {
                Content = new FormUrlEncodedContent([
                    new("grant_type", "refresh_token"), new("refresh_token", used), new("client_id", _options.ClientId)]),
            };
            var (tokens, refused) = await SendTokenRequestAsync(req, ct).ConfigureAwait(false);
            if (tokens == null)
            {
                // Only the provider's refusal ends the session; a server in trouble is asked again next time.
                if (refused)
                {
                    Log.Warning("Sign-in session refused by the provider; the player is signed out");
                    Forget();
                }
                return null;
            }
            Keep(tokens);
            return tokens.AccessToken;
        }
        finally { _renewGate.Release(); }
    }

    /// <summary>The tokens, or null; refused when the provider turned the grant down (400 or 401) rather than failed.</summary>
    async Task<(TokenAnswer? Tokens, bool Refused)> SendTokenRequestAsync(HttpRequestMessage req, CancellationToken ct)
    {
        using var res = await _http.SendAsync(req, ct).ConfigureAwait(false);
        var text = await res.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
        if (!res.IsSuccessStatusCode)
        {
            // The error code only: the body may echo what was sent.
            string code = "";
            try { code = JsonDocument.Parse(text).RootElement.TryGetProperty("error", out var e) ? e.GetString() ?? "" : ""; }
            catch (JsonException) { }
            Log.Warning($"Token request refused: {(int)res.StatusCode} {code}");
            return (null, res.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.Unauthorized);
        }
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (!root.TryGetProperty("access_token", out var at) || at.GetString() is not { Length: > 0 } access) return (null, false);
        // No lifetime given: taken as used up at once, so each use asks for a fresh one rather than send a stale one.
        int expires = root.TryGetProperty("expires_in", out var ei) && ei.TryGetInt32(out var s) ? s : 0;
        string? refresh = root.TryGetProperty("refresh_token", out var rt) ? rt.GetString() : null;
        return (new TokenAnswer(access, DateTimeOffset.UtcNow.AddSeconds(expires), refresh), false);
    }

    void Keep(TokenAnswer tokens)
    {
        lock (_gate)
        {
            _accessToken = tokens.AccessToken;
            _accessExpires = tokens.Expires;
            if (tokens.RefreshToken != null) _refreshToken = tokens.RefreshToken;
        }
        if (tokens.RefreshToken != null && _tokenFile != null)
        {
            try { _tokenFile.Write(tokens.RefreshToken); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"Sign-in session not kept for the next run: {ex.Message}"); }
        }
    }

    void Forget()
    {
        lock (_gate) { _accessToken = null; _refreshToken = null; }
        _tokenFile?.Delete();
    }

    public void LogOut() => Forget();

    async Task<Endpoints> DiscoverAsync(CancellationToken ct)
    {
        if (_endpoints != null) return _endpoints;
        CheckTransport(_options.Authority.AbsoluteUri);
        var uri = new Uri(_options.Authority, "/.well-known/openid-configuration");
        using var res = await _http.GetAsync(uri, ct).ConfigureAwait(false);
        res.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync(ct).ConfigureAwait(false));
        string? auth = doc.RootElement.TryGetProperty("authorization_endpoint", out var a) ? a.GetString() : null;
        string? token = doc.RootElement.TryGetProperty("token_endpoint", out var t) ? t.GetString() : null;
        string? issuer = doc.RootElement.TryGetProperty("issuer", out var i) ? i.GetString() : null;
        if (auth == null || token == null) throw new JsonException("the provider's configuration lacks its endpoints");
        CheckTransport(auth);
        CheckTransport(token);
        return _endpoints = new Endpoints(auth, token, issuer);
    }

    // Codes and tokens travel only over HTTPS, or plain HTTP to this machine.
    static void CheckTransport(string endpoint)
    {
        var u = new Uri(endpoint);
        if (u.Scheme != Uri.UriSchemeHttps && !(u.Scheme == Uri.UriSchemeHttp && u.IsLoopback))
            throw new HttpRequestException($"the provider's endpoint {u.GetLeftPart(UriPartial.Path)} is neither HTTPS nor on this machine");
    }

    static string RandomText() => Base64Url(RandomNumberGenerator.GetBytes(32));
    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
    static string Form(params (string Key, string Value)[] pairs) =>
        string.Join('&', pairs.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));

    public void Dispose()
    {
        _stopping.Cancel();
        if (_ownsHttp) _http.Dispose();
    }

    sealed record Endpoints(string Authorization, string Token, string? Issuer);
    sealed record TokenAnswer(string AccessToken, DateTimeOffset Expires, string? RefreshToken);
}
