using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Stumpvale.Platform;
using Stumpvale.Server.Board;

namespace Stumpvale.BoardBench;

/// <summary>
/// The shared board under load: score transactions through the server on Redis against the same Lua CAS called
/// directly, and how soon listeners hear a write, on one instance and across two.
///   dotnet run -c Release --project bench/Stumpvale.BoardBench -- [--clients 16] [--transactions 200] [--writes 200] [--warmup 2]
/// </summary>
static class Program
{
    static async Task<int> Main(string[] args)
    {
        int clients = Arg(args, "--clients", 16), transactions = Arg(args, "--transactions", 200), writes = Arg(args, "--writes", 200);
        double warmup = Arg(args, "--warmup", 2);
        var redisDir = Directory.CreateTempSubdirectory("stumpvale-bench-redis-");
        var dataDir = Directory.CreateTempSubdirectory("stumpvale-bench-data-");
        int redisPort = FreePort();
        using var redis = StartRedis(redisDir.FullName, redisPort);
        try
        {
            string address = $"127.0.0.1:{redisPort}";
            await using var one = await StartServer(address, dataDir.FullName);
            await using var two = await StartServer(address, dataDir.FullName);
            Console.WriteLine($"redis-server {address} (appendonly yes), server instances {one.Urls.First()} and {two.Urls.First()}");
            Console.WriteLine($"{clients} clients x {transactions} score transactions; warm-up {warmup:0.#} s each");

            var viaServer = await Transactions("server", clients, transactions, warmup,
                c => { var db = RealtimeDatabase.OpenServer(new Uri(one.Urls.First()), () => "player:c" + c); return (async t => (await db.Child("FBLeaders").RunTransaction(t.Run)).Committed, db); },
                () => ReadBoard(one));
            var direct = await DirectCas(address, clients, transactions, warmup);
            Console.WriteLine($"ratio server / direct Lua CAS: {viaServer / direct:0.00}");

            await Delivery("1 listener, same instance", one, one, 1, writes, warmup);
            await Delivery("100 listeners, same instance", one, one, 100, writes, warmup);
            await Delivery("1 listener, across two instances", one, two, 1, writes, warmup);
            return 0;
        }
        finally
        {
            redis.Kill();
            redis.WaitForExit(5000);
            try { redisDir.Delete(true); dataDir.Delete(true); } catch (IOException) { }
        }
    }

    static async Task<string?> ReadBoard(WebApplication server) =>
        (await server.Services.GetRequiredService<IBoardStore>().ReadAsync("FBLeaders", default)).Json;

    // Commits per second through the given path; checks that every client's last score is on the board.
    static async Task<double> Transactions(string label, int clients, int each, double warmup,
        Func<int, (Func<ScoreTransaction, Task<bool>> run, IDisposable owner)> open,
        Func<Task<string?>> board)
    {
        var paths = Enumerable.Range(0, clients).Select(c => open(c)).ToArray();
        try
        {
            // Warm-up by time, on scores below the measured ones.
            var until = Stopwatch.GetTimestamp() + (long)(warmup * Stopwatch.Frequency);
            await Task.WhenAll(paths.Select((p, c) => Task.Run(async () =>
            {
                for (int i = 1; Stopwatch.GetTimestamp() < until; i++) await p.run(new ScoreTransaction("c" + c, i));
            })));

            long runs = 0, commits = 0, gaveUp = 0;
            var lastCommitted = new long[clients];
            var sw = Stopwatch.StartNew();
            await Task.WhenAll(paths.Select((p, c) => Task.Run(async () =>
            {
                for (int i = 1; i <= each; i++)
                {
                    var t = new ScoreTransaction("c" + c, 1_000_000 + i);
                    bool committed;
                    try { committed = await p.run(t); }
                    catch (DatabaseException) { Interlocked.Increment(ref gaveUp); committed = false; }
                    Interlocked.Add(ref runs, t.Runs);
                    if (committed) { Interlocked.Increment(ref commits); lastCommitted[c] = t.PlayerScore; }
                }
            })));
            sw.Stop();

            var stored = JsonTree.ToRead(await board()) as JsonArray ?? [];
            // Lost: a score whose commit was acknowledged but that is not the client's score on the board.
            int lost = Enumerable.Range(0, clients).Count(c =>
                !stored.Any(r => r!["id"]!.GetValue<string>() == "c" + c && r["score"]!.GetValue<long>() == lastCommitted[c]));
            double rate = commits / sw.Elapsed.TotalSeconds;
            Console.WriteLine($"{label,-8} commits/s {rate,8:0} | retries per commit {(runs - commits) / (double)commits:0.00} | lost updates {lost} | gave up after 25 runs {gaveUp} | {commits} commits in {sw.Elapsed.TotalSeconds:0.00} s");
            return rate;
        }
        finally
        {
            foreach (var p in paths) p.owner.Dispose();
        }
    }

    // The same transactions straight on the store's Lua CAS, no HTTP and no write rules, on a key of their own.
    static async Task<double> DirectCas(string address, int clients, int each, double warmup)
    {
        var store = RedisBoardStore.Connect(new BoardOptions { Redis = address }, new BoardChanges(), NullLogger<RedisBoardStore>.Instance);
        const string key = "BenchDirect";
        try
        {
            async Task<bool> Run(ScoreTransaction t)
            {
                var current = await store.ReadAsync(key, default);
                while (true)
                {
                    var r = t.Run(JsonTree.ToRead(current.Json));
                    if (!r.IsSuccess) return false;
                    var w = await store.CompareAndSetAsync(key, current.Version, JsonTree.ToStored(r.Value), null, null, default);
                    if (w.Committed) return true;
                    current = w.Current;
                }
            }
            return await Transactions("direct", clients, each, warmup, _ => (Run, new Nothing()),
                async () => (await store.ReadAsync(key, default)).Json);
        }
        finally { await store.DisposeAsync(); }
    }

    // Time from the start of a write to each listener hearing its version.
    static async Task Delivery(string label, WebApplication writeTo, WebApplication listenOn, int listeners, int writes, double warmup)
    {
        var heard = new ConcurrentDictionary<long, ConcurrentBag<long>>();
        var dbs = new List<RealtimeDatabase>();
        var ready = new CountdownEvent(listeners);
        for (int i = 0; i < listeners; i++)
        {
            var db = RealtimeDatabase.OpenServer(new Uri(listenOn.Urls.First()));
            dbs.Add(db);
            bool first = true;
            db.Child("FBLeaders").AddValueListener(c =>
            {
                long now = Stopwatch.GetTimestamp();
                if (c.Snapshot == null) return;
                if (first) { first = false; ready.Signal(); return; }
                heard.GetOrAdd(c.Snapshot.Version, _ => new()).Add(now);
            });
        }
        ready.Wait(TimeSpan.FromSeconds(30));
        var store = new HttpRealtimeStore(new Uri(writeTo.Urls.First()), () => "player:writer");
        try
        {
            var current = await store.ReadAsync("FBLeaders");
            long score = 0;
            async Task<(long Version, long Start)> WriteOne()
            {
                var t = new ScoreTransaction("writer", 10_000_000 + ++score);
                while (true)
                {
                    var value = t.Run(JsonTree.ToRead(current.Json)).Value;
                    long start = Stopwatch.GetTimestamp();
                    var w = await store.CompareAndSetAsync("FBLeaders", current.Version, JsonTree.ToStored(value));
                    current = w.Current;
                    if (w.Committed) return (w.Current.Version, start);
                }
            }
            var until = Stopwatch.GetTimestamp() + (long)(warmup * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until) { await WriteOne(); await Task.Delay(2); }

            var starts = new List<(long Version, long Start)>();
            for (int i = 0; i < writes; i++) { starts.Add(await WriteOne()); await Task.Delay(5); }
            await Task.Delay(1000);

            var ms = new List<double>();
            int missing = 0;
            foreach (var (version, start) in starts)
            {
                var got = heard.TryGetValue(version, out var bag) ? bag.ToArray() : [];
                missing += listeners - got.Length;
                ms.AddRange(got.Select(t => Stopwatch.GetElapsedTime(start, t).TotalMilliseconds));
            }
            ms.Sort();
            Console.WriteLine($"delivery {label,-34} p50 {Pct(ms, 0.50),6:0.00} ms | p99 {Pct(ms, 0.99),6:0.00} ms | {ms.Count} deliveries, {missing} missed");
        }
        finally
        {
            store.Dispose();
            foreach (var db in dbs) db.Dispose();
        }
    }

    static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    static async Task<WebApplication> StartServer(string redis, string dataDir)
    {
        var app = Stumpvale.Server.Program.Build(
            ["--urls", $"http://127.0.0.1:{FreePort()}", "--data-dir", dataDir, "--Board:Store=redis", $"--Board:Redis={redis}",
             "--Board:WriteBurst=1000000", "--Board:WritesPerSecond=1000000"],
            b => { BenchAuthHandler.Register(b); b.Logging.ClearProviders(); b.Logging.AddConsole().SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning); });
        await app.StartAsync();
        return app;
    }

    static Process StartRedis(string dir, int port)
    {
        var psi = new ProcessStartInfo("redis-server") { WorkingDirectory = dir, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", dir, "--appendonly", "yes", "--save", ""])
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("redis-server did not start (run tools/setup.sh)");
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        for (int i = 0; i < 200; i++)
        {
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); return p; }
            catch (SocketException) { Thread.Sleep(50); }
        }
        p.Kill();
        throw new InvalidOperationException("redis-server did not answer");
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    sealed class Nothing : IDisposable { public void Dispose() { } }
}
