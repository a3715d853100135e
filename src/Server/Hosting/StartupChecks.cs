using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Hosting;

/// <summary>Settings the server refuses to start without, checked before it binds or writes anything.</summary>
public static class StartupChecks
{
    public static void Run(IConfiguration config)
    {
        var issuer = config[$"{SignInSettings.Section}:Issuer"];
        if (!string.IsNullOrWhiteSpace(issuer))
        {
            if (!Uri.TryCreate(issuer, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
                throw new ServerSettingsException($"SignIn:Issuer must be the server's public http or https address, e.g. https://play.example.org/, not '{issuer}'");
            return;
        }
        // Without a fixed issuer the tokens would name whatever Host header a request carried: tolerable only when
        // every client is on this machine.
        if (ListenAddresses.FirstOffLoopback(config) is { } open)
            throw new ServerSettingsException(
                $"SignIn:Issuer is not set and the server listens off this machine ({open}): set it to the public address, e.g. --SignIn:Issuer=https://play.example.org/");
    }
}
