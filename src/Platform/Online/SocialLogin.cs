namespace Stumpvale.Platform;

public enum LoginStatus { Success, Cancelled, Error }

/// <summary>What kind of trouble ended a login, so the game can tell the player what to do about it.</summary>
public enum LoginProblem
{
    None,
    /// <summary>The player cancelled, or no answer came from the browser in time.</summary>
    Cancelled,
    /// <summary>The server could not be reached at all (no network, the server down, a wrong address).</summary>
    Unreachable,
    /// <summary>The server answered that it is in trouble (a 5xx, 429).</summary>
    ServerInTrouble,
    /// <summary>Something answered at the address, but not a sign-in provider (a page, other JSON).</summary>
    NotAProvider,
    /// <summary>The provider answered, and refused or failed a check the game makes.</summary>
    Refused,
}

/// <summary>How a login ended. A cancelled and a failed login differ only here; the game treats both as "not logged in".</summary>
public sealed record LoginResult(LoginStatus Status, string? Error = null, LoginProblem Problem = LoginProblem.None)
{
    public static readonly LoginResult Success = new(LoginStatus.Success);
    public static LoginResult Cancelled(string reason) => new(LoginStatus.Cancelled, reason, LoginProblem.Cancelled);
    public static LoginResult Failed(string reason, LoginProblem problem = LoginProblem.Refused) => new(LoginStatus.Error, reason, problem);
}

/// <summary>A sign-in step failed in a way that says what kind of trouble it was.</summary>
public sealed class SignInProblemException(LoginProblem problem, string message, Exception? inner = null) : HttpRequestException(message, inner)
{
    public LoginProblem Problem { get; } = problem;
}

/// <summary>
/// The answer to a graph request: the response text as it came (JSON) and its top-level fields as texts, or an
/// error with neither.
/// </summary>
public sealed record GraphResult(string? RawResult, IReadOnlyDictionary<string, string>? ResultDictionary, string? Error)
{
    public static GraphResult Failed(string error) => new(null, null, error);
}

/// <summary>
/// The social network the game logs in with: initialisation, app activation, login with read permissions, the
/// logged-in query, graph requests with GET, log out.
/// <para>Threads: every method is called on the main loop. Every callback (initialisation, visibility, login,
/// graph) is delivered on the main loop, through the dispatcher the implementation was built with
/// (<see cref="MainThread.Post"/> in the game), never inside the call that started the work.</para>
/// </summary>
public interface ISocialLogin
{
    /// <summary>True once <see cref="Init"/> has completed successfully.</summary>
    bool IsInitialized { get; }

    /// <summary>True while a user is logged in (a login succeeded or a stored session was restored, and no log out since).</summary>
    bool IsLoggedIn { get; }

    /// <summary>
    /// Prepares the client once per run. <paramref name="onInitComplete"/> follows (check <see cref="IsInitialized"/>);
    /// <paramref name="onVisibilityChanged"/> is called with false when the network's own screens cover the game
    /// (the game pauses) and with true when they close.
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onVisibilityChanged);

    /// <summary>Marks the start of a session of use; no answer.</summary>
    void ActivateApp();

    /// <summary>
    /// Logs in asking for the given read permissions ("public_profile", "email"). One login at a time: a second call
    /// while one is open answers <see cref="LoginStatus.Error"/> at once (on the dispatcher).
    /// </summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback);

    /// <summary>
    /// A graph request, e.g. "me?fields=id,name,email" with GET. The answer holds only the fields asked for. Any
    /// method other than GET answers an error.
    /// </summary>
    void GraphRequest(string query, HttpMethod method, Action<GraphResult> callback);

    /// <summary>Forgets the session (and any stored credential); <see cref="IsLoggedIn"/> is false afterwards.</summary>
    void LogOut();
}

/// <summary>
/// Gives the signed-in player's access token to the clients that call the server on the player's behalf (the
/// board's writes). Safe from any thread; null when nobody is signed in or the token cannot be renewed.
/// </summary>
public interface IAccessTokenSource
{
    Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken = default);
}

/// <summary>What the in-game sign-in panel gives back: a display name and an e-mail address (may be empty).</summary>
public sealed record LocalIdentityDetails(string Name, string Email);

/// <summary>
/// Shows the in-game sign-in panel. Called on the main loop; the game calls <paramref name="answer"/> once, from the
/// main loop, with the details entered, or with null when the player cancels.
/// </summary>
public delegate void LocalSignInPrompt(Action<LocalIdentityDetails?> answer);
