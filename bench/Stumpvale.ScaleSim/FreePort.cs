/*
 * Binds loopback port 0, reads the port the system assigned, then releases it.
 */
using System.Net;
using System.Net.Sockets;

namespace Stumpvale.ScaleSim;

static class FreePort
{
    public static int Next()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
