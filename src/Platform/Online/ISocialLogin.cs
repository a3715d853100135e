namespace Stumpvale.Platform;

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
