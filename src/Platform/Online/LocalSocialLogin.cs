using System.Security.Cryptography;
using System.Text.Json;

namespace Stumpvale.Platform;

/// <summary>
/// Sign-in with no server: the in-game panel asks for a display name and an optional e-mail address, and the
/// identity (with a random id that stays the same across logins) lives in <see cref="FileName"/> in the data folder.
/// Callbacks arrive through the dispatcher (the main loop in the game).
/// </summary>
public sealed class LocalSocialLogin : ISocialLogin
{
    public const string FileName = "local-identity.json";
    public const int MaxNameLength = 40;
    public const int MaxEmailLength = 254;

    readonly string _path;
    readonly LocalSignInPrompt _prompt;
    readonly Action<Action> _dispatch;
    Action<bool>? _visibility;
    StoredIdentity? _identity;
    bool _busy;

    public LocalSocialLogin(string dataFolder, LocalSignInPrompt prompt, Action<Action>? dispatch = null)
    {
        _path = Path.Combine(dataFolder, FileName);
        _prompt = prompt;
        _dispatch = dispatch ?? MainThread.Post;
    }

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => _identity is { SignedIn: true };

    public void Init(Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        _visibility = onVisibilityChanged;
        _identity = Load();
        IsInitialized = true;
        _dispatch(onInitComplete);
    }

    public void ActivateApp() { }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback)
    {
        if (!IsInitialized) { _dispatch(() => callback(LoginResult.Failed("not initialised"))); return; }
        if (_busy) { _dispatch(() => callback(LoginResult.Failed("a login is already open"))); return; }
        _busy = true;
        // The panel stands for the network's own screens: the game is covered while it is up.
        _dispatch(() =>
        {
            _visibility?.Invoke(false);
            bool answered = false;
            _prompt(details => _dispatch(() =>
            {
                if (answered) return;
                answered = true;
                var result = Complete(details);
                _busy = false;
                _visibility?.Invoke(true);
                callback(result);
            }));
        });
    }

    LoginResult Complete(LocalIdentityDetails? details)
    {
        if (details == null) return LoginResult.Cancelled("the player closed the sign-in panel");
        string name = (details.Name ?? "").Trim();
        string email = (details.Email ?? "").Trim();
        if (name.Length == 0) return LoginResult.Failed("a display name is needed");
        if (name.Length > MaxNameLength) return LoginResult.Failed($"the display name is longer than {MaxNameLength} characters");
        if (email.Length > MaxEmailLength || (email.Length > 0 && !LooksLikeEmail(email)))
            return LoginResult.Failed("the e-mail address is not valid");
        var id = _identity?.Id is { Length: > 0 } old ? old : NewId();
        var next = new StoredIdentity { Id = id, Name = name, Email = email, SignedIn = true };
        try { Save(next); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Local identity not saved: {ex.Message}");
            return LoginResult.Failed("the identity could not be saved");
        }
        _identity = next;
        return LoginResult.Success;
    }

    public void GraphRequest(string query, HttpMethod method, Action<GraphResult> callback)
    {
        GraphResult result;
        var fields = GraphQuery.ProfileFieldsOf(query, out var error);
        if (method != HttpMethod.Get) result = GraphResult.Failed($"method {method} is not supported");
        else if (fields == null) result = GraphResult.Failed(error);
        else if (_identity is not { SignedIn: true } me) result = GraphResult.Failed("not logged in");
        else
        {
            var json = GraphQuery.Answer(fields, me.Id, me.Name, me.Email);
            result = new GraphResult(json, GraphQuery.FieldsOf(json), null);
        }
        _dispatch(() => callback(result));
    }

    public void LogOut()
    {
        if (_identity is not { SignedIn: true } me) return;
        // The id is kept, so the next login is the same player on the board.
        var next = me with { SignedIn = false };
        try { Save(next); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"Local identity not saved: {ex.Message}"); }
        _identity = next;
    }

    static bool LooksLikeEmail(string s)
    {
        int at = s.IndexOf('@');
        return at > 0 && at == s.LastIndexOf('@') && at < s.Length - 1 && !s.Any(char.IsWhiteSpace);
    }

    static string NewId() => "local-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    StoredIdentity? Load()
    {
        if (!File.Exists(_path)) return null;
        try
        {
            var s = JsonSerializer.Deserialize(File.ReadAllText(_path), OnlineJson.Default.StoredIdentity);
            if (s is { Id.Length: > 0 }) return s with { Name = s.Name ?? "", Email = s.Email ?? "" };
            throw new JsonException("no id");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the damaged file for a look, and start as a player who has not logged in.
            var aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(_path, aside, overwrite: true); Log.Warning($"Local identity unreadable ({ex.Message}); moved aside to {aside}"); }
            catch (Exception mv) when (mv is IOException or UnauthorizedAccessException) { Log.Warning($"Local identity unreadable ({ex.Message}) and not moved aside: {mv.Message}"); }
            return null;
        }
    }

    void Save(StoredIdentity identity)
    {
        var tmp = _path + ".tmp";
        OwnerOnlyFiles.WriteAllText(tmp, JsonSerializer.Serialize(identity, OnlineJson.Default.StoredIdentity));
        File.Move(tmp, _path, overwrite: true);
    }

    internal sealed record StoredIdentity
    {
        public string Id { get; init; } = "";
        public string Name { get; init; } = "";
        public string Email { get; init; } = "";
        public bool SignedIn { get; init; }
    }
}
