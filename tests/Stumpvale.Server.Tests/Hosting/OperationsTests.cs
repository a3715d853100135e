using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Stumpvale.Server.Tests.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>What an operator sees of a running instance: the request log, /metrics, liveness and readiness, the drain.</summary>
[Trait("Tier", "Server")]
public sealed class OperationsTests
{
    internal static HttpRequestMessage Put(Uri server, string body, string player, long version)
    {
        var req = new HttpRequestMessage(HttpMethod.Put, new Uri(server, "FBLeaders.json")) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestAuthHandler.Token(player));
        req.Headers.TryAddWithoutValidation("If-Match", $"\"{version}\"");
        return req;
    }

    internal static string Rec(long score, string id) => $"{{\"score\":{score},\"name\":\"Name {id}\",\"email\":\"\",\"id\":\"{id}\"}}";

    [Fact]
    public async Task EachRequest_IsOneLogLine_WithItsRouteTemplateStatusAndTime_AndNoTokenOrQuery()
    {
        await using var server = await TestServer.Start();
        using var http = new HttpClient();
        var get = new HttpRequestMessage(HttpMethod.Get, new Uri(server.Url, "FBLeaders.json?auth=s3cret-in-query"));
        get.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestAuthHandler.Token("tok-en"));
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(get)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(Put(server.Url, "[" + Rec(5, "p") + "]", "p", 0))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(server.Url, "no/such/path\u0001?code=abc"))).StatusCode);

        var lines = server.Log.Lines.Where(l => l.Contains(" ms", StringComparison.Ordinal) && l.StartsWith("Information: ", StringComparison.Ordinal)).ToList();
        Assert.Single(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^Information: GET /\{file\} 200 \d+\.\d ms$"));
        Assert.Single(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^Information: PUT /\{file\} 200 \d+\.\d ms$"));
        Assert.Single(lines, l => l.StartsWith("Information: GET /no/such/path? 404", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("s3cret") || l.Contains("tok-en") || l.Contains("code=abc"));
    }

    [Fact]
    public async Task Liveness_StaysUp_WhileReadinessAndTheOldHealthFollowTheStore()
    {
        int port = LoopbackPorts.Free();
        await using var server = await TestServer.Start($"127.0.0.1:{port}", null, null, "--Board:StartWithoutStore=true");
        using var http = new HttpClient();
        async Task<(HttpStatusCode, HttpStatusCode, HttpStatusCode)> Probes() => (
            (await http.GetAsync(new Uri(server.Url, "health/live"))).StatusCode,
            (await http.GetAsync(new Uri(server.Url, "health/ready"))).StatusCode,
            (await http.GetAsync(new Uri(server.Url, "health"))).StatusCode);

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable), await Probes());
        var down = await http.GetAsync(new Uri(server.Url, "FBLeaders.json"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
        Assert.NotNull(down.Headers.RetryAfter);

        using var redis = RedisProcess.StartOn(port);
        var until = DateTime.UtcNow.AddSeconds(20);
        while ((await Probes()).Item2 != HttpStatusCode.OK && DateTime.UtcNow < until) await Task.Delay(100);
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK), await Probes());
    }

    [Fact]
    public async Task Stopping_ReadinessGoesFirst_StreamsAreToldToReconnect_TheRequestInFlightFinishes_WithinTheBound()
    {
        var server = await TestServer.Start(null, null, null, "--Shutdown:ReadinessDelaySeconds=1", "--Shutdown:TimeoutSeconds=5", "--Shutdown:ReconnectMs=2500");
        using var http = new HttpClient();
        using var stream = await OpenStream(http, server.Url);
        var reader = new StreamReader(await stream.Content.ReadAsStreamAsync());
        // A write whose body is still arriving when the stop begins.
        var slowBody = new SlowContent("[" + Rec(7, "p") + "]", TimeSpan.FromMilliseconds(1500));
        var put = Put(server.Url, "", "p", 0);
        put.Content = slowBody;
        var writing = http.SendAsync(put);
        await slowBody.Started.Task.WaitAsync(TimeSpan.FromSeconds(5));

        var clock = Stopwatch.StartNew();
        var stopping = Task.Run(() => server.DisposeAsync().AsTask());
        // The stream ends with a reconnection hint.
        var text = new StringBuilder();
        string? line;
        while ((line = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(5))) != null) text.AppendLine(line);
        Assert.Contains("retry: 2500", text.ToString());
        // Not ready while it drains; still alive; and a new stream is sent elsewhere.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(new Uri(server.Url, "health/ready"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(server.Url, "health/live"))).StatusCode);
        var refused = await OpenStream(http, server.Url, expectOk: false);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);

        Assert.Equal(HttpStatusCode.OK, (await writing.WaitAsync(TimeSpan.FromSeconds(10))).StatusCode);
        await stopping.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(7));
        Assert.Contains(server.Log.Lines, l => l.Contains("Stopping: not ready from now on"));
    }

    [Fact]
    public async Task TheSignInsSql_IsLoggedAtDebug_NotAtInformation()
    {
        var data = Directory.CreateTempSubdirectory("stumpvale-sql-").FullName;
        var seen = new CategoryRecorder();
        try
        {
            await using (var app = Program.Build(["--urls", "http://127.0.0.1:0", "--data-dir", data, "--Logging:LogLevel:Default=Debug"], b =>
                         {
                             b.Logging.ClearProviders();
                             b.Logging.AddProvider(seen);
                         }))
            {
                await app.StartAsync();
                await app.StopAsync();
            }
            const string Sql = "Microsoft.EntityFrameworkCore.Database.Command";
            Assert.Contains(seen.Entries, e => e.Category == Sql && e.Level == LogLevel.Debug && e.Text.Contains("CREATE TABLE"));
            Assert.DoesNotContain(seen.Entries, e => e.Category == Sql && e.Level >= LogLevel.Information);
        }
        finally { SignIn.ProviderServer.TryDelete(data); }
    }

    /// <summary>Every entry with its category and level.</summary>
    sealed class CategoryRecorder : ILoggerProvider
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<(string Category, LogLevel Level, string Text)> Entries = new();
        public ILogger CreateLogger(string category) => new Logger(this, category);
        public void Dispose() { }

        sealed class Logger(CategoryRecorder owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel level) => true;
            public void Log<TState>(LogLevel level, EventId id, TState state, Exception? ex, Func<TState, Exception?, string> format) =>
                owner.Entries.Enqueue((category, level, format(state, ex)));
        }
    }

    internal static async Task<HttpResponseMessage> OpenStream(HttpClient http, Uri server, bool expectOk = true)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, new Uri(server, "FBLeaders.json"));
        req.Headers.Accept.ParseAdd("text/event-stream");
        var res = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        if (expectOk) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        return res;
    }

    /// <summary>A body sent in two halves with a pause between them.</summary>
    sealed class SlowContent(string text, TimeSpan pause) : HttpContent
    {
        public readonly TaskCompletionSource Started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        readonly byte[] _bytes = Encoding.UTF8.GetBytes(text);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            int half = _bytes.Length / 2;
            await stream.WriteAsync(_bytes.AsMemory(0, half));
            await stream.FlushAsync();
            Started.TrySetResult();
            await Task.Delay(pause);
            await stream.WriteAsync(_bytes.AsMemory(half));
        }

        protected override bool TryComputeLength(out long length)
        {
            length = _bytes.Length;
            return true;
        }
    }
}
