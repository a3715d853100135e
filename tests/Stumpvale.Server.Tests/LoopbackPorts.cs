using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Stumpvale.Server.Tests;

/// <summary>Loopback ports for the tests' own servers (this process's, redis-server, postgres).</summary>
static class LoopbackPorts
{
    /// <summary>
    /// A port to hand to a server that starts later, for a test that must know it first (an issuer's address, a
    /// restart on the same port). The kernel's own pick would come from the range it gives outgoing connections
    /// their local ports from, so a connection opened meanwhile (a pooled database connection beside it) could take
    /// it before the server binds. This one comes from just below that range, and nothing listens on it now.
    /// </summary>
    public static int Free()
    {
        var (from, to) = BelowOutgoing();
        for (int attempt = 0; attempt < 100 && to - from >= 1000; attempt++)
        {
            int port = Random.Shared.Next(from, to);
            try
            {
                using var l = new TcpListener(IPAddress.Loopback, port);
                l.Start();
                return port;
            }
            catch (SocketException) { }
        }
        using var any = new TcpListener(IPAddress.Loopback, 0);
        any.Start();
        return ((IPEndPoint)any.LocalEndpoint).Port;
    }

    // The 12000 ports under the start of ip_local_port_range (32768 unless set otherwise).
    static (int from, int to) BelowOutgoing()
    {
        int low = 32768;
        try
        {
            var parts = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && int.TryParse(parts[0], out var l)) low = l;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (Math.Max(1024, low - 12000), low);
    }

    /// <summary>The address a started app listens on: for a test that lets it bind port 0, with no window in which
    /// another could take the port.</summary>
    public static Uri BoundAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the server listens nowhere");
        return new Uri(first.EndsWith('/') ? first : first + "/");
    }
}
