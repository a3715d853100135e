using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Stumpvale.Server.Board;

namespace Stumpvale.Server.Tests.Board;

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
