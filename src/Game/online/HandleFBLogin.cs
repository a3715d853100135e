using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// The social login on "PersistantObject": logs the player in when the leaderboard screen asks, takes id, name and
/// e-mail from the graph into the profile, puts the total on the board and tells the screen how it went.
/// Every callback of the client arrives on the main loop.
/// </summary>
public sealed class HandleFBLogin : Component
{
    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "email"];
    public const string ProfileQuery = "me?fields=id,name,email";

    public static event CheckForUserLoggedIn? OnUserLoggedIn;
    public static event CheckForUserCancelledLogin? OnUserCancelledLogin;

    ISocialLogin? _client;

    /// <summary>How the last login that did not succeed ended, for the screen to tell the player; null after a success.</summary>
    public LoginResult? LastFailure { get; private set; }

    protected override void Start()
    {
        _client = Platform.Online.Login;
        if (_client == null) Log.Warning("No social login is set up; the leaderboard's login does nothing");
        else if (_client.IsInitialized) _client.ActivateApp();
        else _client.Init(InitCallback, OnHideUnity);
        ShowLB.OnUserFBLoggingIn += ShowLB_OnUserFBLoggingIn;
    }

    public void InitCallback()
    {
        if (_client is { IsInitialized: true }) _client.ActivateApp();
        else Log.Info("Failed to Initialize the Facebook SDK");
    }

    /// <summary>The client's screens cover the game (false) or leave it (true).</summary>
    public void OnHideUnity(bool isGameShown)
    {
        if (isGameShown)
        {
            Log.Info("Resume Game");
            Time.timeScale = 1;
        }
        else
        {
            Time.timeScale = 0;
            Log.Info("Game is Paused");
        }
    }

    public void ShowLB_OnUserFBLoggingIn()
    {
        LastFailure = null;
        // Signed in again: what waited for a token goes now.
        Platform.Online.Outbox?.Nudge();
        if (!GameConstants.IsInternetAvailable() || _client == null) return;
        _client.LogInWithReadPermissions(ReadPermissions, AuthCallback);
    }

    public void AuthCallback(LoginResult result)
    {
        if (_client is { IsLoggedIn: true }) CallFBNameAPI();
        else
        {
            LastFailure = result.Status == LoginStatus.Success ? LoginResult.Failed("no one is signed in after the login") : result;
            Cancelled(result.Error);
        }
    }

    void Cancelled(string? why)
    {
        LastFailure ??= LoginResult.Failed(why ?? "the login did not finish");
        OnUserCancelledLogin?.Invoke();
        Log.Info("User cancelled login");
        if (!string.IsNullOrEmpty(why)) Log.Info("Login ended: " + why);
    }

    public void CallFBNameAPI() => _client?.GraphRequest(ProfileQuery, HttpMethod.Get, GetNameAndEmail);

    public void GetNameAndEmail(GraphResult response)
    {
        var fields = response.ResultDictionary;
        if (fields == null || !fields.TryGetValue("id", out var id) || !fields.TryGetValue("name", out var name)
            || !fields.TryGetValue("email", out var email))
        {
            // Counted as a failed login, so the screen's wait panel goes and the prompt stays.
            Log.Warning("The profile answer lacks id, name or email: " + (response.Error ?? "incomplete answer"));
            LastFailure = LoginResult.Failed("the server signed you in but did not give your name and e-mail address", LoginProblem.Refused);
            Cancelled(null);
            return;
        }
        LastFailure = null;
        // Signed in again: what waited for a token goes now.
        Platform.Online.Outbox?.Nudge();
        GameConstants.UserID = id;
        GameConstants.UserName = name;
        GameConstants.UserEmail = email;
        GameConstants.IsNewPlayer = false;
        GameConstants.IsFBLinked = true;
        var persistent = GameObject.Find("PersistantObject");
        if (persistent != null) persistent.SendMessage("WM_SetLB");
        else Log.Warning("No \"PersistantObject\" to send the score to the leaderboard");
        GameConstants.CheckTrophyUnlocked(2, 0);
        Invoke(nameof(HandleUserLoggedIn), 1f);
        Log.Info("My ID " + id + "  My name " + name + "  email = " + email);
    }

    public void HandleUserLoggedIn() => OnUserLoggedIn?.Invoke();

    // Lives for the whole run; only an engine that shuts down (a host that ends, a test) destroys it.
    protected override void OnDestroy() => ShowLB.OnUserFBLoggingIn -= ShowLB_OnUserFBLoggingIn;
}
