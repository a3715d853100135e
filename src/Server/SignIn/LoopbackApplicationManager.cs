using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using OpenIddict.Core;
using OpenIddict.EntityFrameworkCore.Models;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// The provider's application manager, with loopback redirects matched on any port. OpenIddict's own rule for native
/// applications compares the addresses after System.Uri has parsed them, and that parser reads "localhost",
/// "HTTP://127.1", "0x7f.0.0.1", "2130706433" or "127.0.0.%31" as 127.0.0.1 too: here a redirect is the registered
/// string exactly, or a loopback literal spelled exactly as registered with a port added.
/// </summary>
public sealed class LoopbackApplicationManager(
    IOpenIddictApplicationCache<OpenIddictEntityFrameworkCoreApplication> cache,
    ILogger<OpenIddictApplicationManager<OpenIddictEntityFrameworkCoreApplication>> logger,
    IOptionsMonitor<OpenIddictCoreOptions> options,
    IOpenIddictApplicationStore<OpenIddictEntityFrameworkCoreApplication> store)
    : OpenIddictApplicationManager<OpenIddictEntityFrameworkCoreApplication>(cache, logger, options, store)
{
    public override async ValueTask<bool> ValidateRedirectUriAsync(
        OpenIddictEntityFrameworkCoreApplication application, string uri, CancellationToken cancellationToken = default) =>
        Accepts(await Store.GetRedirectUrisAsync(application, cancellationToken), uri);

    public override async ValueTask<bool> ValidatePostLogoutRedirectUriAsync(
        OpenIddictEntityFrameworkCoreApplication application, string uri, CancellationToken cancellationToken = default) =>
        Accepts(await Store.GetPostLogoutRedirectUrisAsync(application, cancellationToken), uri);

    static bool Accepts(IEnumerable<string> registered, string uri)
    {
        foreach (var r in registered)
            if (string.Equals(r, uri, StringComparison.Ordinal) || LoopbackRedirect.Matches(r, uri)) return true;
        return false;
    }
}
