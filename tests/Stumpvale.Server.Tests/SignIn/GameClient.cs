using System.Collections.Concurrent;
using System.Web;
using Stumpvale.Platform;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>The game's sign-in client against a test server, with a scripted "system browser" and callbacks run inline.</summary>
sealed class GameClient : IDisposable
{
    readonly Func<Uri, Task> _browser;
    Task? _browsing;

    public OidcSocialLogin Login { get; }
    public ConcurrentQueue<bool> Visibility { get; } = new();

    public GameClient(ProviderServer server, Func<Uri, Task> browser, string? dataFolder = null, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
        : this(server.BaseUri, browser, dataFolder, timeout, handler) { }

    /// <param name="authority">The server address the game is given.</param>
    public GameClient(Uri authority, Func<Uri, Task> browser, string? dataFolder = null, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _browser = browser;
        Login = new OidcSocialLogin(
            new OidcSignInOptions { Authority = authority, DataFolder = dataFolder, LoginTimeout = timeout ?? TimeSpan.FromSeconds(20) },
            OpenUrl, handler == null ? null : new HttpClient(handler), dispatch: a => a());
        var ready = new TaskCompletionSource();
        Login.Init(() => ready.SetResult(), shown => Visibility.Enqueue(shown));
        ready.Task.Wait(TimeSpan.FromSeconds(5));
    }

    bool OpenUrl(string url)
    {
        _browsing = Task.Run(() => _browser(new Uri(url)));
        return true;
    }

    public async Task<LoginResult> LogInAsync()
    {
        var done = new TaskCompletionSource<LoginResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Login.LogInWithReadPermissions(["public_profile", "email"], r => done.SetResult(r));
        var result = await done.Task.WaitAsync(TimeSpan.FromSeconds(60));
        if (_browsing != null) await _browsing.WaitAsync(TimeSpan.FromSeconds(20));
        return result;
    }

    public async Task<GraphResult> GraphAsync(string query = "me?fields=id,name,email")
    {
        var done = new TaskCompletionSource<GraphResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Login.GraphRequest(query, HttpMethod.Get, r => done.SetResult(r));
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    public void Dispose() => Login.Dispose();

    // Browser scripts: what the player does on the provider's pages.

    public static Func<Uri, Task> SignsUp(ProviderServer server, string name, string email, string password, Func<Uri, Uri>? tamper = null) => async url =>
    {
        using var b = new ScriptedBrowser(server.BaseUri);
        var (page, _) = await b.OpenAsync(url);
        var returnUrl = HttpUtility.ParseQueryString(page!.Url.Query)["returnUrl"]!;
        (page, _) = await b.OpenAsync(server.At("/account/signup?returnUrl=" + Uri.EscapeDataString(returnUrl)));
        var (_, redirect) = await b.ConsentAsync(await b.SubmitAsync(page!, "/account/signup", ("name", name), ("email", email), ("password", password), ("action", "signup")));
        redirect = redirect ?? throw new InvalidOperationException("sign-up did not come back to the game");
        await b.DeliverAsync(tamper == null ? redirect : tamper(redirect));
    };

    public static Func<Uri, Task> SignsIn(ProviderServer server, string email, string password, Func<Uri, Uri>? tamper = null) => async url =>
    {
        using var b = new ScriptedBrowser(server.BaseUri);
        var (page, _) = await b.OpenAsync(url);
        var (_, redirect) = await b.ConsentAsync(await b.SubmitAsync(page!, "/account/signin", ("email", email), ("password", password), ("action", "signin")));
        redirect = redirect ?? throw new InvalidOperationException("sign-in did not come back to the game");
        await b.DeliverAsync(tamper == null ? redirect : tamper(redirect));
    };

    public static Func<Uri, Task> Cancels(ProviderServer server) => async url =>
    {
        using var b = new ScriptedBrowser(server.BaseUri);
        var (page, _) = await b.OpenAsync(url);
        var (_, redirect) = await b.SubmitAsync(page!, "/account/signin", ("action", "cancel"));
        await b.DeliverAsync(redirect ?? throw new InvalidOperationException("cancel did not come back to the game"));
    };

    public static readonly Func<Uri, Task> NeverAnswers = _ => Task.CompletedTask;
}
