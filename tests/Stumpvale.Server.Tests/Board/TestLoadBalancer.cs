using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Stumpvale.Server.Tests.Board;

/// <summary>
/// A load balancer of the test's own on a free loopback port, in front of server instances: each connection goes to
/// the first instance that takes it, in the order given (the others stand by); an instance that refuses a connection
/// is taken out and the connection goes to the next, as a balancer's retry on a failed connect does. With none left
/// it answers 503 with Retry-After. Bytes are passed through untouched, both ways, until either side closes.
/// </summary>
sealed class TestLoadBalancer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly int[] _backends;
    readonly ConcurrentDictionary<int, bool> _out = new();
    readonly ConcurrentBag<TcpClient> _open = new();
    readonly CancellationTokenSource _stop = new();

    public TestLoadBalancer(params Uri[] backends)
    {
        _backends = [.. backends.Select(b => b.Port)];
        _listener.Start();
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = Task.Run(Accept);
    }

    public Uri Url { get; }

    /// <summary>The instances' ports each connection went to, in order.</summary>
    public readonly ConcurrentQueue<int> Routed = new();

    /// <summary>Whether the balancer has taken the instance on this port out.</summary>
    public bool IsOut(Uri backend) => _out.ContainsKey(backend.Port);

    async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _open.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        foreach (int port in _backends)
        {
            if (_out.ContainsKey(port)) continue;
            var backend = new TcpClient();
            try { await backend.ConnectAsync(IPAddress.Loopback, port, _stop.Token); }
            catch (SocketException)
            {
                backend.Dispose();
                _out[port] = true;
                continue;
            }
            catch (OperationCanceledException) { backend.Dispose(); return; }
            _open.Add(backend);
            Routed.Enqueue(port);
            using (backend)
            {
                var up = client.GetStream().CopyToAsync(backend.GetStream(), _stop.Token);
                var down = backend.GetStream().CopyToAsync(client.GetStream(), _stop.Token);
                try { await Task.WhenAny(up, down); } catch (Exception) { }
                // Either side gone: the other is closed too, as a balancer does when an instance dies under a stream.
                client.Client.Close(0);
                backend.Client.Close(0);
            }
            return;
        }
        try
        {
            var none = Encoding.ASCII.GetBytes("HTTP/1.1 503 Service Unavailable\r\nRetry-After: 1\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            await client.GetStream().WriteAsync(none, _stop.Token);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _open) c.Dispose();
    }
}
