using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Stumpvale.Server.Tests.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>
/// A client that sends its body slower than Kestrel's minimum data rate: Kestrel's answer (408, connection
/// closed), and in the log one warning line that says what, from whom and on which route; no error, no stack trace.
/// </summary>
[Trait("Tier", "Server")]
public sealed class SlowRequestBodyTests
{
    sealed record Entry(LogLevel Level, string Category, string Message, Exception? Exception);

    sealed class Recorder : ILoggerProvider
    {
        public readonly ConcurrentQueue<Entry> Entries = new();
        public ILogger CreateLogger(string category) => new Logger(this, category);
        public void Dispose() { }

        sealed class Logger(Recorder owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel level) => level >= LogLevel.Warning;
            public void Log<TState>(LogLevel level, EventId id, TState state, Exception? ex, Func<TState, Exception?, string> format)
            {
                if (IsEnabled(level)) owner.Entries.Enqueue(new Entry(level, category, format(state, ex), ex));
            }
        }
    }

    [Theory]
    [InlineData("PUT", "/FBLeaders.json", "Authorization: Bearer player:p1\r\nIf-Match: \"0\"\r\nContent-Type: application/json")]
    [InlineData("POST", "/rank", "Authorization: Bearer player:p1\r\nContent-Type: application/json")]
    public async Task ASlowBody_IsOneWarningLine_AndKestrelsAnswer(string method, string path, string headers)
    {
        var log = new Recorder();
        var data = Directory.CreateTempSubdirectory("stumpvale-slow-").FullName;
        try
        {
            await using var app = Program.Build(["--urls", "http://127.0.0.1:0", "--data-dir", data], b =>
            {
                TestAuthHandler.Register(b);
                b.Logging.ClearProviders();
                b.Logging.AddProvider(log);
                // 100 bytes a second after a grace of 1.5 s; the client sends 5.
                b.Services.Configure<KestrelServerOptions>(k => k.Limits.MinRequestBodyDataRate = new MinDataRate(100, TimeSpan.FromSeconds(1.5)));
            });
            await app.StartAsync();
            var url = LoopbackPorts.BoundAddress(app);

            var status = await SendSlowly(url, $"{method} {path} HTTP/1.1\r\nHost: {url.Authority}\r\n{headers}\r\nContent-Length: 1000\r\n\r\n");
            Assert.StartsWith("HTTP/1.1 408 ", status);
            Assert.Contains("Connection: close", status, StringComparison.OrdinalIgnoreCase);
            await app.StopAsync();

            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
            Assert.DoesNotContain(log.Entries, e => e.Exception != null);
            var warning = Assert.Single(log.Entries, e => e.Message.Contains(path, StringComparison.Ordinal));
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.DoesNotContain('\n', warning.Message);
            Assert.Contains("127.0.0.1", warning.Message);
            Assert.Contains(method, warning.Message);
            Assert.Contains("408", warning.Message);
        }
        finally { ProviderServerCleanup(data); }
    }

    /// <summary>Sends the head, then the body a byte every 200 ms (for 10 s at most); returns the answer's head.</summary>
    static async Task<string> SendSlowly(Uri url, string head)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(url.Host, url.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        var until = DateTime.UtcNow.AddSeconds(10);
        bool sending = true;
        while (DateTime.UtcNow < until && !answer.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            if (sending)
            {
                try { await stream.WriteAsync("x"u8.ToArray()); }
                catch (IOException) { sending = false; }
            }
            using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
            try
            {
                int n = await stream.ReadAsync(buffer, wait.Token);
                if (n == 0) break;
                answer.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            catch (OperationCanceledException) { }
            catch (IOException) { break; }
        }
        return answer.ToString();
    }

    static void ProviderServerCleanup(string dir) => SignIn.ProviderServer.TryDelete(dir);
}
