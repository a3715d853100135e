using Stumpvale.Platform;

namespace Stumpvale.Tests.Online;

/// <summary>A social login that answers as told: logged in or not, and the profile fields it gives.</summary>
sealed class ScriptedLogin : ISocialLogin
{
    public bool Answer = true;
    public bool LogsIn = true;
    public string? Graph = """{"id":"fb-1","name":"Asha","email":"asha@example.com"}""";
    public int Logins;
    /// <summary>When set, every login ends so.</summary>
    public LoginResult? Ends;
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn { get; private set; }
    public void Init(Action done, Action<bool> visibility) { IsInitialized = true; MainThread.Post(done); }
    public void ActivateApp() { }
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback)
    {
        Logins++;
        if (!Answer) return;
        if (Ends is { } ends) { IsLoggedIn = false; MainThread.Post(() => callback(ends)); return; }
        IsLoggedIn = LogsIn;
        MainThread.Post(() => callback(LogsIn ? LoginResult.Success : LoginResult.Cancelled("no")));
    }
    public void GraphRequest(string query, HttpMethod method, Action<GraphResult> callback) =>
        MainThread.Post(() => callback(Graph == null ? GraphResult.Failed("gone") : new GraphResult(Graph, GraphQuery.FieldsOf(Graph), null)));
    public void LogOut() => IsLoggedIn = false;
}
