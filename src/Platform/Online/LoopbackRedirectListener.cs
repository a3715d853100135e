using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Stumpvale.Platform;

/// <summary>
/// The address the provider sends the browser back to: a listener on 127.0.0.1 on a port the system picks, which
/// takes the one request that carries the answer and shows the player a short page.
/// </summary>
internal sealed class LoopbackRedirectListener : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public LoopbackRedirectListener()
    {
        _listener.Start();
        RedirectUri = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
    }

    public string RedirectUri { get; }

    /// <summary>
    /// Waits for the browser's request that carries the answer. Connections are served side by side: a browser may
    /// open idle ones ahead (speculative connects) that would otherwise hold up the real request.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> ReceiveAsync(CancellationToken ct)
    {
        var answer = new TaskCompletionSource<IReadOnlyDictionary<string, string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var served = new List<Task>();
        async Task AcceptAsync()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false); }
                catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                lock (served)
                {
                    served.RemoveAll(t => t.IsCompleted);
                    if (served.Count >= MaxConnections) { client.Dispose(); continue; }
                    served.Add(ServeAsync(client, answer, stop.Token));
                }
            }
        }
        var accepting = AcceptAsync();
        try
        {
            return await answer.Task.WaitAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            stop.Cancel();
            Task[] rest;
            lock (served) rest = [accepting, .. served];
            try { await Task.WhenAll(rest).ConfigureAwait(false); } catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException) { }
        }
    }

    const int MaxConnections = 16;

    static async Task ServeAsync(TcpClient client, TaskCompletionSource<IReadOnlyDictionary<string, string>> answer, CancellationToken ct)
    {
        using (client)
        {
            using var readCt = CancellationTokenSource.CreateLinkedTokenSource(ct);
            readCt.CancelAfter(TimeSpan.FromSeconds(10));
            var stream = client.GetStream();
            string? target;
            try { target = await ReadRequestTargetAsync(stream, readCt.Token).ConfigureAwait(false); }
            catch (Exception ex) when (ex is OperationCanceledException or IOException) { return; }
            if (target == null || !target.StartsWith("/?", StringComparison.Ordinal))
            {
                // Other requests of the browser (the page icon): not the answer.
                await WriteResponseAsync(stream, "404 Not Found", "Not found.", ct).ConfigureAwait(false);
                return;
            }
            var query = ParseQuery(target[2..]);
            bool ok = query.ContainsKey("code") && !query.ContainsKey("error");
            await WriteResponseAsync(stream, "200 OK",
                ok ? "Signed in. You can close this window and go back to Stumpvale."
                   : "Sign-in did not finish. You can close this window and go back to Stumpvale.", ct).ConfigureAwait(false);
            // The first answer counts; a second one (a reload) changes nothing.
            answer.TrySetResult(query);
        }
    }

    static async Task<string?> ReadRequestTargetAsync(NetworkStream stream, CancellationToken ct)
    {
        // Only the head is read: the request line and the headers, 16 KiB at most.
        var buf = new byte[16 * 1024];
        int n = 0;
        while (n < buf.Length)
        {
            int r = await stream.ReadAsync(buf.AsMemory(n), ct).ConfigureAwait(false);
            if (r == 0) break;
            n += r;
            if (Encoding.ASCII.GetString(buf, 0, n).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
        }
        var head = Encoding.ASCII.GetString(buf, 0, n);
        int eol = head.IndexOf("\r\n", StringComparison.Ordinal);
        var parts = (eol < 0 ? head : head[..eol]).Split(' ');
        return parts.Length == 3 && parts[0] == "GET" ? parts[1] : null;
    }

    static async Task WriteResponseAsync(NetworkStream stream, string status, string text, CancellationToken ct)
    {
        var body = Encoding.UTF8.GetBytes(
            $"<!doctype html><html><head><meta charset=\"utf-8\"><title>Stumpvale</title></head><body><p>{WebUtility.HtmlEncode(text)}</p></body></html>");
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n");
        try
        {
            await stream.WriteAsync(head, ct).ConfigureAwait(false);
            await stream.WriteAsync(body, ct).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException) { /* the browser went away; the answer is what counts */ }
    }

    static Dictionary<string, string> ParseQuery(string query)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        int hash = query.IndexOf('#');
        if (hash >= 0) query = query[..hash];
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string k = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
            string v = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            d.TryAdd(k, v);
        }
        return d;
    }

    public void Dispose() => _listener.Stop();
}
