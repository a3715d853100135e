using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Stumpvale.Server.Board;

namespace Stumpvale.Server.Tests.Board;

/// <summary>Every log line of a test server, for asserting that a refusal was logged.</summary>
sealed class LogRecorder : ILoggerProvider
{
    public readonly ConcurrentQueue<string> Lines = new();
    public ILogger CreateLogger(string category) => new Logger(this);
    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    public void Dispose() { }

    sealed class Logger(LogRecorder owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => level >= LogLevel.Information;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? ex, Func<TState, Exception?, string> format) =>
            owner.Lines.Enqueue($"{level}: {format(state, ex)}");
    }
}

/// <summary>The server in this process on a free loopback port, with the test sign-in and a log recorder.</summary>
sealed class TestServer : IAsyncDisposable
{
    public readonly WebApplication App;
    public readonly Uri Url;
    public readonly LogRecorder Log;
    public readonly string DataDir;
    readonly bool _ownsDir;

    TestServer(WebApplication app, Uri url, LogRecorder log, string dataDir, bool ownsDir)
    {
        App = app; Url = url; Log = log; DataDir = dataDir; _ownsDir = ownsDir;
    }

    public IBoardStore Store => App.Services.GetRequiredService<IBoardStore>();

    /// <param name="clock">The board's clock; the machine's when null.</param>
    public static Task<TestServer> Start(string? redis, string? dataDir, int? port, params string[] extra) =>
        Start(redis, dataDir, port, null, extra);

    public static Task<TestServer> Start(string? redis = null, string? dataDir = null, int? port = null, TimeProvider? clock = null, params string[] extra) =>
        Start(redis, dataDir, port, clock, extra, null);

    /// <param name="seed">The seed the match endpoints hand out, every time (a match played on it is the same each run).</param>
    public static async Task<TestServer> Start(string? redis, string? dataDir, int? port, TimeProvider? clock, string[] extra, int? seed)
    {
        bool owns = dataDir == null;
        dataDir ??= Directory.CreateTempSubdirectory("stumpvale-board-").FullName;
        var args = new List<string> { "--urls", $"http://127.0.0.1:{port ?? 0}", "--data-dir", dataDir, "--Board:WriteBurst=100000", "--Board:WritesPerSecond=100000",
            // The board's own tests write totals no verified match stands behind; the match tests set it back on.
            "--Matches:CapTotals=false", "--Matches:RequestBurst=100000" };
        if (redis != null) args.AddRange(["--Board:Store=redis", $"--Board:Redis={redis}"]);
        args.AddRange(extra);
        var log = new LogRecorder();
        var app = Program.Build([.. args], b =>
        {
            TestAuthHandler.Register(b);
            if (clock != null) b.Services.AddSingleton(clock);
            if (seed is int fixedSeed)
                b.Services.AddSingleton(sp => new Stumpvale.Server.Matches.SeedToken(sp.GetRequiredService<Stumpvale.Server.Matches.MatchKey>()) { NextSeed = () => fixedSeed });
            b.Logging.ClearProviders();
            b.Logging.AddProvider(log);
        });
        await app.StartAsync();
        return new TestServer(app, LoopbackPorts.BoundAddress(app), log, dataDir, owns);
    }

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        if (_ownsDir) { try { Directory.Delete(DataDir, true); } catch (IOException) { } }
    }
}

/// <summary>A clock that says what the test sets.</summary>
sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A redis-server of the test's own, on a free port in a temporary folder, killed by its process id.</summary>
sealed class RedisProcess : IDisposable
{
    Process _process;
    readonly string _dir;
    public readonly int Port;
    public string Address => $"127.0.0.1:{Port}";

    RedisProcess(Process process, string dir, int port) { _process = process; _dir = dir; Port = port; }

    public static RedisProcess Start() => StartOn(LoopbackPorts.Free());

    public static RedisProcess StartOn(int port) => Start(Directory.CreateTempSubdirectory("stumpvale-redis-").FullName, port);

    /// <summary>Kills the server outright (SIGKILL), as a crash would, and starts it again on the same port and folder.</summary>
    public void KillAndRestart(TimeSpan down)
    {
        _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
        Thread.Sleep(down);
        var again = Start(_dir, Port);
        _process = again._process;
    }

    static RedisProcess Start(string dir, int port)
    {
        var exe = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists)
                  ?? throw new InvalidOperationException("redis-server is not installed: run tools/setup.sh");
        var psi = new ProcessStartInfo(exe)
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["--port", port.ToString(), "--bind", "127.0.0.1", "--dir", dir, "--appendonly", "yes", "--save", "", "--daemonize", "no"])
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var redis = new RedisProcess(p, dir, port);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return redis;
            }
            catch (SocketException) { Thread.Sleep(50); }
            if (p.HasExited) break;
        }
        try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        throw new InvalidOperationException("redis-server did not start");
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
