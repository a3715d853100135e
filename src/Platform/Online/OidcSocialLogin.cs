using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient.Infrastructure;
using OidcClient = Duende.IdentityModel.OidcClient.OidcClient;
using OidcClientOptions = Duende.IdentityModel.OidcClient.OidcClientOptions;

namespace Stumpvale.Platform;

/// <summary>
/// Sign-in with the Stumpvale server as an OpenID Connect provider, through the certified OidcClient library: the
/// system browser shows the provider's page, the answer comes back to a listener on 127.0.0.1 on a free port, and
/// the code is exchanged with PKCE. Every token is bound to the issuer that gave it: the renewal token is kept with
/// that issuer's name and sent to no other, the answer and the ID token must name it, and sign-out revokes the
/// session there. Callbacks arrive through the dispatcher (the main loop in the game); the network work runs on the
/// thread pool. Tokens are never written to the log (the library's own log, which would show them, is not kept).
/// </summary>
public sealed partial class OidcSocialLogin : ISocialLogin, IAccessTokenSource, IDisposable
{
    static readonly TimeSpan ExpirySlack = TimeSpan.FromSeconds(30);
    static readonly TimeSpan SignOutGrace = TimeSpan.FromSeconds(3);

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
    StoredSession? _session;
    volatile ProviderEndpoints? _provider;
    Task _signingOut = Task.CompletedTask;
    volatile bool _busy;

    static OidcSocialLogin()
    {
        // The library's log is never kept (it would show codes and tokens), so it need not describe its options either.
        LogSerializer.Enabled = false;
    }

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

    public bool IsLoggedIn { get { lock (_gate) return _session != null || (_accessToken != null && DateTimeOffset.UtcNow < _accessExpires); } }

    public void Init(Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        _visibility = onVisibilityChanged;
        if (_tokenFile?.Read() is { } stored)
        {
            // A session from another server address stays where it is, unsent: here the player signs in afresh.
            if (ProviderDiscovery.SameIssuer(stored.Issuer, _options.Authority.AbsoluteUri)) lock (_gate) _session = stored;
            else Log.Warning($"The stored sign-in session was given by {stored.Issuer}, not by {_options.Authority}; it is not sent there and the player signs in again");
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
            catch (Exception ex) when (ex is HttpRequestException or IOException or SocketException or JsonException or TaskCanceledException or InvalidOperationException)
            {
                var problem = ex switch
                {
                    SignInProblemException p => p.Problem,
                    HttpRequestException { StatusCode: null } or IOException or SocketException or TaskCanceledException => LoginProblem.Unreachable,
                    HttpRequestException { StatusCode: { } code } when (int)code >= 500 => LoginProblem.ServerInTrouble,
                    JsonException => LoginProblem.NotAProvider,
                    _ => LoginProblem.Refused,
                };
                result = LoginResult.Failed(OneLine(ex.Message), problem);
            }
            _busy = false;
            // One line, once: the game tells the player; the log keeps the reason.
            if (result.Status == LoginStatus.Error) Log.Warning($"Sign-in failed: {result.Error}");
            else if (result.Status != LoginStatus.Success) Log.Info($"Sign-in ended: {result.Status} ({result.Error})");
            _dispatch(() => callback(result));
        });
    }

    async Task<LoginResult> LoginAsync(IReadOnlyList<string> permissions, CancellationToken ct)
    {
        // Read afresh for every login: the provider may have changed its keys.
        var provider = _provider = await ProviderDiscovery.DiscoverAsync(_http, _options.Authority, ct).ConfigureAwait(false);
        using var listener = new LoopbackRedirectListener();
        var client = ClientFor(provider, ScopeFor(permissions), listener.RedirectUri);
        var request = await client.PrepareLoginAsync(cancellationToken: ct).ConfigureAwait(false);
        if (request.IsError) return LoginResult.Failed($"the provider did not take the request ({request.Error})");

        _dispatch(() => _visibility?.Invoke(false));
        try
        {
            if (!_openUrl(request.StartUrl)) return LoginResult.Failed("the browser could not be opened");
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(_options.LoginTimeout);
            IReadOnlyDictionary<string, string> answer;
            try { answer = await listener.ReceiveAsync(timeout.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                return LoginResult.Cancelled($"no answer within {_options.LoginTimeout.TotalSeconds:0} s");
            }
            listener.Dispose();

            if (!answer.TryGetValue("state", out var gotState) || !FixedTimeEquals(gotState, request.State))
                return LoginResult.Cancelled("the answer's state did not match this login");
            // The answer names who issued it (RFC 9207): a code from another provider is never exchanged here, and a
            // provider that always names itself sent no answer that lacks its name.
            if (answer.TryGetValue("iss", out var iss))
            {
                if (iss != provider.Issuer) return LoginResult.Failed("the answer came from another provider");
            }
            else if (provider.NamesItselfInAnswers) return LoginResult.Failed("the answer did not name the provider that gave it");
            if (answer.TryGetValue("error", out var error))
                return error == "access_denied" ? LoginResult.Cancelled("the player cancelled") : LoginResult.Failed($"the provider answered {error}");
            if (!answer.TryGetValue("code", out var code) || code.Length == 0)
                return LoginResult.Failed("the answer carried no code");

            // Only the two checked values go on to the library, in a form it parses without surprises.
            var checkedAnswer = "?code=" + Uri.EscapeDataString(code) + "&state=" + Uri.EscapeDataString(gotState);
            var result = await client.ProcessResponseAsync(checkedAnswer, request, cancellationToken: ct).ConfigureAwait(false);
            if (result.IsError)
            {
                // The detail for the log file; the failure itself is said once, by the login's end.
                Log.Info($"Sign-in code not exchanged: {OneLine(result.Error)}");
                return LoginResult.Failed("the code was not accepted");
            }
            Keep(provider.Issuer, result.AccessToken, result.AccessTokenExpiration, result.RefreshToken);
            return LoginResult.Success;
        }
        finally
        {
            _dispatch(() => _visibility?.Invoke(true));
        }
    }

    /// <summary>The library's client for this provider; a login gives the redirect address its listener took.</summary>
    OidcClient ClientFor(ProviderEndpoints provider, string scope, string? redirectUri = null) => new(new OidcClientOptions
    {
        Authority = _options.Authority.AbsoluteUri,
        ProviderInformation = provider.Information,
        ClientId = _options.ClientId,
        Scope = scope,
        RedirectUri = redirectUri,
        // The game reads the profile through its graph request; the login itself needs only the tokens.
        LoadProfile = false,
        // Long enough that a guess is hopeless: 32 random bytes.
        StateLength = 32,
        IdentityTokenValidator = new IdentityTokenValidator(provider.Issuer, _options.ClientId),
        HttpClientFactory = _ => _http,
    });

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
            catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException or OperationCanceledException or JsonException)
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
            NotRenewed($"{ex.GetType().Name}: {OneLine(ex.Message)}");
            return null;
        }
    }

    int _renewalFailing;

    // Every board write, rank and profile asks for a token: a provider out of reach is said once, until a renewal works.
    void NotRenewed(string why)
    {
        if (Interlocked.Exchange(ref _renewalFailing, 1) == 0) Log.Warning($"Sign-in session not renewed now: {why}");
        else Log.Info($"Sign-in session not renewed now: {why}");
    }

    async Task<string?> AccessTokenAsync(CancellationToken ct)
    {
        lock (_gate)
            if (_accessToken != null && DateTimeOffset.UtcNow < _accessExpires - ExpirySlack) return _accessToken;
        return await RenewAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// A fresh access token from the renewal token, asked of the issuer that gave it and of no other; one renewal at
    /// a time, since each one replaces the renewal token.
    /// </summary>
    async Task<string?> RenewAsync(CancellationToken ct)
    {
        StoredSession? used;
        lock (_gate) used = _session;
        if (used == null) return null;
        await _renewGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            lock (_gate)
            {
                // Another caller renewed (or signed out) while this one waited.
                if (!ReferenceEquals(_session, used)) return _accessToken;
            }
            var provider = _provider ??= await ProviderDiscovery.DiscoverAsync(_http, _options.Authority, ct).ConfigureAwait(false);
            if (!ProviderDiscovery.SameIssuer(used.Issuer, provider.Issuer))
            {
                Log.Warning($"The sign-in session was given by {used.Issuer}, and the provider here is {provider.Issuer}; it is not sent there and the player signs in again");
                lock (_gate) if (ReferenceEquals(_session, used)) { _session = null; _accessToken = null; }
                return null;
            }
            var result = await ClientFor(provider, "").RefreshTokenAsync(used.RefreshToken, cancellationToken: ct).ConfigureAwait(false);
            if (result.IsError)
            {
                // Only the provider's refusal ends the session; a server in trouble is asked again next time, with
                // its configuration read afresh (its keys may have changed).
                _provider = null;
                if (IsRefusal(result.Error))
                {
                    Log.Warning($"Sign-in session refused by the provider ({result.Error}); the player is signed out");
                    Forget(used);
                }
                else NotRenewed(OneLine(result.Error));
                return null;
            }
            Volatile.Write(ref _renewalFailing, 0);
            Keep(used.Issuer, result.AccessToken, result.AccessTokenExpiration, result.RefreshToken);
            return result.AccessToken;
        }
        finally { _renewGate.Release(); }
    }

    // The token endpoint's answers that end a grant (RFC 6749 §5.2), and a plain 401.
    static bool IsRefusal(string? error) => error is "invalid_grant" or "invalid_client" or "unauthorized_client" or "Unauthorized";

    void Keep(string issuer, string accessToken, DateTimeOffset accessExpires, string? refreshToken)
    {
        StoredSession? keep = null;
        lock (_gate)
        {
            _accessToken = accessToken;
            _accessExpires = accessExpires;
            if (!string.IsNullOrEmpty(refreshToken)) _session = keep = new StoredSession(issuer, refreshToken);
        }
        if (keep != null && _tokenFile != null)
        {
            try { _tokenFile.Write(keep); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"Sign-in session not kept for the next run: {ex.Message}"); }
        }
    }

    void Forget(StoredSession session)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(_session, session)) return;
            _accessToken = null;
            _session = null;
        }
        _tokenFile?.Delete();
    }

    /// <summary>Signs out at once here and revokes the session at the provider in the background (see <see cref="LogOutAsync"/>).</summary>
    public void LogOut() => _ = LogOutAsync();

    /// <summary>
    /// Forgets the session here (memory and file) before anything else, then asks the issuer that gave the renewal
    /// token to revoke it (RFC 7009). A provider that cannot be reached, or that offers no revocation, leaves the
    /// session signed out here all the same; the log says so. The task ends when the provider has answered or the
    /// attempt was given up.
    /// </summary>
    public Task LogOutAsync()
    {
        StoredSession? session;
        lock (_gate)
        {
            session = _session;
            _session = null;
            _accessToken = null;
        }
        if (session == null) return Task.CompletedTask;
        _tokenFile?.Delete();
        var revoking = Task.Run(() => RevokeAsync(session));
        lock (_gate) _signingOut = Task.WhenAll(_signingOut, revoking);
        return revoking;
    }

    async Task RevokeAsync(StoredSession session)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        timeout.CancelAfter(_options.RevocationTimeout);
        try
        {
            var provider = _provider ??= await ProviderDiscovery.DiscoverAsync(_http, _options.Authority, timeout.Token).ConfigureAwait(false);
            if (!ProviderDiscovery.SameIssuer(session.Issuer, provider.Issuer))
            {
                Log.Warning($"Signed out on this computer; the session was given by {session.Issuer}, not by the provider here, so it is not sent here to be revoked");
                return;
            }
            if (provider.RevocationEndpoint == null)
            {
                Log.Warning("Signed out on this computer; the provider offers no revocation, so the session ends there only when it expires");
                return;
            }
            var r = await _http.RevokeTokenAsync(new TokenRevocationRequest
            {
                Address = provider.RevocationEndpoint,
                ClientId = _options.ClientId,
                Token = session.RefreshToken,
                TokenTypeHint = "refresh_token",
            }, timeout.Token).ConfigureAwait(false);
            if (r.ErrorType == ResponseErrorType.Exception)
                Log.Warning($"Signed out on this computer; the provider could not be reached to revoke the session ({OneLine(r.Error)})");
            else if (r.IsError) Log.Warning($"Signed out on this computer; the provider did not revoke the session ({OneLine(r.Error)})");
            else Log.Info("Signed out; the provider revoked the session");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or SocketException or JsonException or OperationCanceledException)
        {
            Log.Warning($"Signed out on this computer; the provider could not be reached to revoke the session ({ex.GetType().Name}: {OneLine(ex.Message)})");
        }
    }

    static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    // The library's error texts can quote what the provider answered; anything shaped like a token or a code is
    // cut out before a text reaches the log.
    static string OneLine(string? s)
    {
        s = TokenLike().Replace(s ?? "no reason given", "[...]");
        if (s.Length > 200) s = s[..200] + "...";
        return s.ReplaceLineEndings(" ");
    }

    [System.Text.RegularExpressions.GeneratedRegex("[A-Za-z0-9_.~+/=-]{32,}")]
    private static partial System.Text.RegularExpressions.Regex TokenLike();

    public void Dispose()
    {
        // A sign-out just asked for gets a moment to reach the provider before the game closes.
        Task signingOut;
        lock (_gate) signingOut = _signingOut;
        try { signingOut.Wait(SignOutGrace); } catch (AggregateException) { }
        _stopping.Cancel();
        if (_ownsHttp) _http.Dispose();
    }
}
