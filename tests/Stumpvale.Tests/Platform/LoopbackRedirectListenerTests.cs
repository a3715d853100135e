/*
 * Plays the browser's part against the listener that waits for the sign-in redirect, over real
 * sockets. Get sends one raw request and returns the whole reply with its status line, so a test
 * sees what a browser would be told. The first test puts idle connections and a stray request
 * ahead of the real answer, and the second lets the wait run into its cancellation.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>The game's end of the browser redirect: answers come through even behind idle or stray connections.</summary>
[Trait("Tier", "Unit")]
public class LoopbackRedirectListenerTests
{
    /// <summary>
    /// Reading to the end finishes only when the listener closes the connection, so a reply that
    /// left it open would hold the test up.
    /// </summary>
    static async Task<string> Get(Uri root, string target)
    {
        using var c = new TcpClient();
        await c.ConnectAsync(root.Host, root.Port);
        var s = c.GetStream();
        await s.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {root.Authority}\r\n\r\n"));
        using var r = new StreamReader(s);
        return await r.ReadToEndAsync();
    }

    [Fact]
    public async Task TheAnswerArrives_WhileIdleConnectionsAreOpen_AndOtherRequestsGetA404()
    {
        using var listener = new LoopbackRedirectListener();
        var root = new Uri(listener.RedirectUri);
        Assert.Equal("127.0.0.1", root.Host);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Started but not awaited yet, because it has to be accepting while the requests below are
        // sent.
        var receiving = listener.ReceiveAsync(timeout.Token);

        // Speculative connections that never send a request, as a browser opens ahead.
        var idle = new List<TcpClient>();
        for (int i = 0; i < 3; i++)
        {
            var c = new TcpClient();
            await c.ConnectAsync(root.Host, root.Port);
            idle.Add(c);
        }
        var watch = Stopwatch.StartNew();
        Assert.StartsWith("HTTP/1.1 404", await Get(root, "/favicon.ico"));
        Assert.False(receiving.IsCompleted);
        var page = await Get(root, "/?code=abc%2Bd&state=s%20t&iss=x");
        var answer = await receiving;
        // Far below the 20 second timeout, so a listener that waited on the idle connections one
        // after another would show up here and not just as a slow pass.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"answer took {watch.Elapsed}");
        Assert.StartsWith("HTTP/1.1 200", page);
        Assert.Contains("Signed in", page);
        // The values arrive percent-decoded: abc%2Bd becomes abc+d, and s%20t becomes s t.
        Assert.Equal(("abc+d", "s t"), (answer["code"], answer["state"]));
        foreach (var c in idle) c.Dispose();
    }

    [Fact]
    public async Task NoAnswer_EndsWhenTheWaitIsCancelled()
    {
        using var listener = new LoopbackRedirectListener();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        // ThrowsAny also accepts derived types such as TaskCanceledException, which a cancelled
        // task often throws.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => listener.ReceiveAsync(timeout.Token));
    }
}
