using System.Net;
using System.Net.Sockets;

namespace Stumpvale.ScaleSim;

/// <summary>
/// Many client addresses on loopback (127.1.0.1, 127.1.0.2, ...: all of 127/8 reaches this machine), one HTTP
/// connection pool each, so the server sees players from many addresses as it would on the internet.
/// </summary>
sealed class ClientAddresses : IDisposable
{
    readonly SocketsHttpHandler[] _handlers;

    public ClientAddresses(int count)
    {
        _handlers = new SocketsHttpHandler[count];
        for (int i = 0; i < count; i++) _handlers[i] = HandlerFor(AddressOf(i));
    }

    public int Count => _handlers.Length;

    public static IPAddress AddressOf(int i) => new([127, (byte)(1 + i / 65024), (byte)(i / 254 % 256), (byte)(1 + i % 254)]);

    public HttpMessageHandler this[int i] => _handlers[i];

    static SocketsHttpHandler HandlerFor(IPAddress local) => new()
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        // Idle connections go soon: a player's next game-over is seconds away, and descriptors are counted.
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(5),
        ConnectCallback = async (ctx, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(ctx.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    public void Dispose()
    {
        foreach (var h in _handlers) h.Dispose();
    }
}
