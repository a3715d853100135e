using Duende.IdentityModel.OidcClient.Browser;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>
/// OidcClient's system browser: a scripted browser (one, keeping its cookies across calls, as a real one would) that
/// plays the player's part and hands back the address the provider sent it to on the client's loopback listener.
/// </summary>
sealed class ScriptedOidcBrowser(Uri server, Func<ScriptedBrowser, Uri, Task<Uri?>> player) : IBrowser, IDisposable
{
    public ScriptedBrowser Browser { get; } = new(server);

    public async Task<BrowserResult> InvokeAsync(BrowserOptions options, CancellationToken cancellationToken = default)
    {
        var back = await player(Browser, new Uri(options.StartUrl));
        if (back == null) return new BrowserResult { ResultType = BrowserResultType.UserCancel };
        if (!back.AbsoluteUri.StartsWith(options.EndUrl, StringComparison.Ordinal))
            return new BrowserResult { ResultType = BrowserResultType.UnknownError, Error = "came back to " + back };
        return new BrowserResult { ResultType = BrowserResultType.Success, Response = back.AbsoluteUri };
    }

    public void Dispose() => Browser.Dispose();
}
