namespace Stumpvale.Server.Hosting;

/// <summary>The "Network" section of the settings: whose forwarded headers are believed, and the HSTS lifetime.</summary>
public sealed class NetworkSettings
{
    public const string Section = "Network";

    /// <summary>
    /// The proxies in front of the server, as addresses or networks ("10.0.0.5", "10.0.0.0/24", "::1"): only from
    /// them are X-Forwarded-For and X-Forwarded-Proto taken. None by default.
    /// </summary>
    public IReadOnlyList<System.Net.IPNetwork> TrustedProxies { get; init; } = [];

    /// <summary>How long a browser that saw an HTTPS answer keeps to HTTPS for this host.</summary>
    public int HstsMaxAgeDays { get; init; } = 365;

    /// <summary>
    /// Reads the section. TrustedProxies may be a list (<c>Network:TrustedProxies:0=...</c>) or one text with
    /// the entries separated by commas or spaces (<c>--Network:TrustedProxies=10.0.0.5,10.0.1.0/24</c>).
    /// </summary>
    public static NetworkSettings From(IConfiguration config)
    {
        var section = config.GetSection(Section);
        var proxies = section.GetSection("TrustedProxies");
        var entries = proxies.GetChildren().Select(c => c.Value ?? "").ToList();
        if (entries.Count == 0 && proxies.Value is { } text)
            entries.AddRange(text.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

        var networks = new List<System.Net.IPNetwork>();
        foreach (var entry in entries) networks.Add(ParseProxy(entry.Trim()));

        int days = 365;
        if (section["HstsMaxAgeDays"] is { } d && (!int.TryParse(d, out days) || days < 0))
            throw new ServerSettingsException($"Network:HstsMaxAgeDays must be a whole number of days (0 or more), not '{d}'");
        return new NetworkSettings { TrustedProxies = networks, HstsMaxAgeDays = days };
    }

    static System.Net.IPNetwork ParseProxy(string entry)
    {
        if (System.Net.IPAddress.TryParse(entry, out var address) && !entry.Contains('/'))
            return new System.Net.IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
        // A base address with bits past the prefix (10.0.0.5/8) is a slip: a host or the network was meant.
        if (System.Net.IPNetwork.TryParse(entry, out var network)
            && System.Net.IPAddress.TryParse(entry[..entry.IndexOf('/')], out var written) && written.Equals(network.BaseAddress))
            return network;
        throw new ServerSettingsException(
            $"Network:TrustedProxies holds '{entry}': give addresses (10.0.0.5, ::1) or networks with their base address (10.0.0.0/24)");
    }
}
