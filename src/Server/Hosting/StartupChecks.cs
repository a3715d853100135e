using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Hosting;

/// <summary>Settings the server refuses to start without, checked before it binds or writes anything.</summary>
public static class StartupChecks
{
    public static void Run(IConfiguration config)
    {
        BoardSettings(config);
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

    static void BoardSettings(IConfiguration config)
    {
        var store = config["Board:Store"] ?? "sqlite";
        if (!Board.BoardOptions.Stores.Contains(store.ToLowerInvariant()))
            throw new ServerSettingsException($"Board:Store is '{store}'; it must be one of {string.Join(", ", Board.BoardOptions.Stores)}");
        if (store.Equals("postgres", StringComparison.OrdinalIgnoreCase) && string.IsNullOrWhiteSpace(config["Board:ConnectionString"]))
            throw new ServerSettingsException("Board:Store is postgres but Board:ConnectionString is not set, e.g. --Board:ConnectionString=\"Host=db;Username=stumpvale;Database=stumpvale\"");
    }
}
