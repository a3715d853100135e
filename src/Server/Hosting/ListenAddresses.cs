namespace Stumpvale.Server.Hosting;

/// <summary>Where the settings tell the server to listen, read before it binds anything.</summary>
public static class ListenAddresses
{
    /// <summary>Kestrel's own default when nothing is set.</summary>
    const string Default = "http://localhost:5000";

    /// <summary>Every address from --urls (ASPNETCORE_URLS), the HTTP(S) ports settings and Kestrel's endpoints.</summary>
    public static IReadOnlyList<string> Of(IConfiguration config)
    {
        var list = new List<string>();
        foreach (var url in (config["urls"] ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            list.Add(url);
        // ASPNETCORE_HTTP_PORTS and _HTTPS_PORTS bind every interface.
        foreach (var (key, scheme) in new[] { ("http_ports", "http"), ("https_ports", "https") })
            foreach (var port in (config[key] ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                list.Add($"{scheme}://*:{port}");
        foreach (var endpoint in config.GetSection("Kestrel:Endpoints").GetChildren())
            if (endpoint["Url"] is { Length: > 0 } url) list.Add(url);
        if (list.Count == 0) list.Add(Default);
        return list;
    }

    /// <summary>
    /// Whether the address binds only this machine's loopback interface: "localhost" or a loopback literal. A
    /// wildcard ("*", "+", 0.0.0.0, [::]), another address, a host name (Kestrel binds every interface for one) or a
    /// Unix socket (a proxy in front serves it to others) is off loopback.
    /// </summary>
    public static bool IsLoopback(string url)
    {
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0) return false;
        var rest = url[(scheme + 3)..];
        if (rest.StartsWith("unix:", StringComparison.OrdinalIgnoreCase) || rest.StartsWith("pipe:", StringComparison.OrdinalIgnoreCase)) return false;
        int slash = rest.IndexOf('/');
        var authority = slash < 0 ? rest : rest[..slash];
        string host;
        if (authority.StartsWith('['))
        {
            int close = authority.IndexOf(']');
            if (close < 0) return false;
            host = authority[1..close];
        }
        else
        {
            int colon = authority.LastIndexOf(':');
            host = colon < 0 ? authority : authority[..colon];
        }
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip);
    }

    /// <summary>The first address that is off loopback, or null when every one is on it.</summary>
    public static string? FirstOffLoopback(IConfiguration config) => Of(config).FirstOrDefault(u => !IsLoopback(u));
}
