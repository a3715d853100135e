using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// Where mailed links point: SignIn:Issuer (the public address), else the loopback address this server listens on.
/// Never the request's Host header, which the requester chooses: a reset link sent to someone else's address would
/// otherwise carry its token to the requester's host.
/// </summary>
public sealed class LinkAddress(SignInSettings settings, IServer server)
{
    /// <summary>The base with a trailing slash, or null when there is none to trust.</summary>
    public Uri? Base()
    {
        if (settings.Issuer is { Length: > 0 } issuer && Uri.TryCreate(issuer, UriKind.Absolute, out var public_))
            return public_.AbsoluteUri.EndsWith('/') ? public_ : new Uri(public_.AbsoluteUri + "/");
        var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        foreach (var a in addresses)
        {
            if (!Uri.TryCreate(a, UriKind.Absolute, out var uri)) continue;
            if (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip))
                return new Uri(uri.GetLeftPart(UriPartial.Authority) + "/");
        }
        return null;
    }

    public Uri? To(string pathAndQuery) => Base() is { } b ? new Uri(b, pathAndQuery) : null;
}
