namespace Stumpvale.Server.Hosting;

/// <summary>
/// Who may read /metrics: this machine, and the networks in <c>Metrics:AllowedNetworks</c> (a Prometheus elsewhere).
/// The counters say nothing secret, but how busy and how failing a service is is not for everyone.
/// </summary>
public sealed class MetricsAllowed(IReadOnlyList<System.Net.IPNetwork> networks)
{
    public static MetricsAllowed From(IConfiguration config)
    {
        var section = config.GetSection("Metrics:AllowedNetworks");
        var entries = section.GetChildren().Select(c => c.Value ?? "").ToList();
        if (entries.Count == 0 && section.Value is { } text)
            entries.AddRange(text.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var list = new List<System.Net.IPNetwork>();
        foreach (var e in entries)
        {
            if (System.Net.IPNetwork.TryParse(e.Contains('/') ? e : e + (e.Contains(':') ? "/128" : "/32"), out var n)) list.Add(n);
            else throw new ServerSettingsException($"Metrics:AllowedNetworks holds '{e}': give addresses or networks (10.0.0.0/24)");
        }
        return new MetricsAllowed(list);
    }

    public bool Admits(HttpContext ctx)
    {
        if (TransportSecurity.IsFromThisMachine(ctx)) return true;
        var remote = ctx.Connection.RemoteIpAddress;
        if (remote == null) return false;
        if (remote.IsIPv4MappedToIPv6) remote = remote.MapToIPv4();
        return networks.Any(n => n.Contains(remote));
    }
}
