using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Stumpvale.Platform;
using Stumpvale.Server.Board;
using Stumpvale.Benchmarks;

namespace Stumpvale.BoardBench;

/// <summary>
/// The shared board under load, side by side in one run: score transactions of the game's client through the server
/// with real tokens (minted by the server's own provider, checked against the sign-in database on every request)
/// against the same transactions on the store's compare-and-set called directly in this process, with the same
/// writers: on SQLite (the compare-and-set on the server's own board.db), on Redis through one instance and through
/// two. Then how soon listeners hear a write, on one instance and across two.
///   dotnet run -c Release --project bench/Stumpvale.BoardBench -- [--clients 16] [--transactions 200] [--writes 200]
///       [--warmup 2] [--rounds 1] [--stores sqlite,redis] [--stand-in] [--signin-postgres CONNECTION] [--timeout 900]
/// --stand-in replaces the provider's tokens with a stand-in sign-in that checks nothing (what the tokens cost);
/// the servers' log lines (Information, as operators run it) go to a file named at the start.
/// </summary>
static class Program
{
    static async Task<int> Main(string[] args)
    {
        int clients = Arg(args, "--clients", 16), transactions = Arg(args, "--transactions", 200), writes = Arg(args, "--writes", 200);
        int rounds = Arg(args, "--rounds", 1);
        // Bounded in time whatever happens to its servers: a run that takes longer than this stops with exit code 3.
        int limit = Arg(args, "--timeout", 900);
        _ = Task.Delay(TimeSpan.FromSeconds(limit)).ContinueWith(_ =>
        {
            Console.Error.WriteLine($"the benchmark did not finish within {limit} s (--timeout); stopped");
            _redis?.Dispose();
            Environment.Exit(3);
        }, TaskScheduler.Default);
        double warmup = Arg(args, "--warmup", 2);
        bool standIn = args.Contains("--stand-in");
        int rowsAt = Array.IndexOf(args, "--stores");
        var stores = rowsAt >= 0 && rowsAt + 1 < args.Length ? args[rowsAt + 1].Split(',') : ["sqlite", "redis"];
        int pg = Array.IndexOf(args, "--signin-postgres");
        string? signInPostgres = pg >= 0 && pg + 1 < args.Length ? args[pg + 1] : null;

        // The table on standard output; the servers' console log to a file, as a service's log goes to its journal.
        var table = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        var dir = Directory.CreateTempSubdirectory("stumpvale-bench-");
        var logPath = Path.Combine(Path.GetTempPath(), $"stumpvale-boardbench-{Environment.ProcessId}.log");
        var serverLog = new StreamWriter(logPath) { AutoFlush = false };
        Console.SetOut(serverLog);
        try
        {
            using var redis = _redis = RedisServer.Start();
            string shared = Path.Combine(dir.FullName, "shared");
            string[] signIn = signInPostgres == null
                ? ["--SignIn:ConnectionString=" + Path.Combine(shared, "signin.db")]
                : ["--SignIn:Database=postgres", "--SignIn:ConnectionString=" + signInPostgres];
            signIn = [.. signIn, "--SignIn:KeysPath=" + Path.Combine(shared, "keys"), "--SignIn:Issuer=http://127.0.0.1/"];
            await using var sqlite = await Server.StartAsync(Path.Combine(dir.FullName, "s"), ["--Board:Store=sqlite", .. signIn], standIn);
            await using var one = await Server.StartAsync(Path.Combine(dir.FullName, "a"), ["--Board:Store=redis", $"--Board:Redis={redis.Address}", .. signIn], standIn);
            await using var two = await Server.StartAsync(Path.Combine(dir.FullName, "b"), ["--Board:Store=redis", $"--Board:Redis={redis.Address}", .. signIn], standIn);

            var players = standIn
                ? Enumerable.Range(0, clients).Select(c => new BenchPlayer("c" + c, BenchAuthHandler.TokenOf("c" + c))).ToArray()
                : await BenchPlayers.SignUpAsync(one.Url, clients, Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            var ids = players.Select(p => p.Id).ToArray();
            table.WriteLine($"redis-server {redis.Address} (appendonly yes); instances: sqlite {sqlite.Url}, redis {one.Url} and {two.Url}; sign-in {(signInPostgres == null ? "SQLite (one file shared)" : "PostgreSQL")}");
            table.WriteLine($"{clients} writers x {transactions} score transactions each; warm-up {warmup:0.#} s a row; tokens: {(standIn ? "stand-in sign-in (nothing checked)" : "the provider's, checked against the sign-in database on every request")}");
            table.WriteLine($"server log: {logPath}");
            table.WriteLine();
            table.WriteLine($"{"row",-32} {"commits/s",9} {"retries",8} {"p50 ms",8} {"p99 ms",8} {"p99/p50",8} {"lost",5} {"gave up",8} {"x direct",9}");

            var redisStore = RedisBoardStore.Connect(new BoardOptions { Redis = redis.Address }, new BoardChanges(), NullLogger<RedisBoardStore>.Instance);
            try
            {
                long scoreBase = 0;
                for (int round = 1; round <= rounds; round++)
                {
                    if (rounds > 1) table.WriteLine($"round {round}");
                    const string directKey = "BenchDirect";
                    var sqliteStore = ((MeasuredBoardStore)sqlite.Store).Inner;
                    if (stores.Contains("sqlite"))
                    {
                        var sqliteDirect = await TransactionBench.RunAsync("sqlite: direct CAS, same file", ids, transactions, warmup, scoreBase += 10_000_000,
                            _ => TransactionBench.Direct(sqliteStore, directKey), async () => (await sqliteStore.ReadAsync(directKey, default)).Json);
                        Print(table, sqliteDirect, null);
                        Print(table, await ThroughServers("sqlite: server, 1 instance", [sqlite], players, transactions, warmup, scoreBase += 10_000_000), sqliteDirect);
                    }
                    if (!stores.Contains("redis")) continue;

                    var redisDirect = await TransactionBench.RunAsync("redis: direct Lua CAS", ids, transactions, warmup, scoreBase += 10_000_000,
                        _ => TransactionBench.Direct(redisStore, directKey), async () => (await redisStore.ReadAsync(directKey, default)).Json);
                    Print(table, redisDirect, null);
                    Print(table, await ThroughServers("redis: server, 1 instance", [one], players, transactions, warmup, scoreBase += 10_000_000), redisDirect);
                    Print(table, await ThroughServers("redis: server, 2 instances", [one, two], players, transactions, warmup, scoreBase += 10_000_000), redisDirect);
                }
            }
            finally { await redisStore.DisposeAsync(); }
            if (rounds > 1) PrintMedians(table, rounds);

            table.WriteLine();
            var writer = players[0];
            await Delivery(table, "1 listener, same instance", one, one, writer, 1, writes, warmup);
            await Delivery(table, "100 listeners, same instance", one, one, writer, 100, writes, warmup);
            await Delivery(table, "1 listener, across two instances", one, two, writer, 1, writes, warmup);
            return 0;
        }
        finally
        {
            Console.SetOut(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
            serverLog.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    // The game's client (the realtime database's transaction over HTTP) on each writer, spread over the instances.
    static async Task<Figures> ThroughServers(string label, Server[] instances, BenchPlayer[] players, int each, double warmup, long scoreBase)
    {
        var dbs = players.Select((p, c) => RealtimeDatabase.OpenServer(instances[c % instances.Length].Url, () => p.AccessToken)).ToArray();
        try
        {
            return await TransactionBench.RunAsync(label, players.Select(p => p.Id).ToArray(), each, warmup, scoreBase,
                c => async t => (await dbs[c].Child(BoardRules.LeaderboardKey).RunTransaction(t.Run)).Committed,
                async () => (await instances[0].Store.ReadAsync(BoardRules.LeaderboardKey, default)).Json);
        }
        finally
        {
            foreach (var db in dbs) db.Dispose();
        }
    }

    // Every row of every round, by label, for the medians at the end.
    static readonly List<(Figures Row, string? Direct)> _printed = [];

    static void Print(TextWriter table, Figures f, Figures? direct)
    {
        _printed.Add((f, direct?.Label));
        Row(table, f, direct);
    }

    // On a machine shared with other work one round can be far off: the median of each figure over the rounds, each
    // row's share of its direct row as the median of the rounds' shares (a round's rows ran back to back).
    static void PrintMedians(TextWriter table, int rounds)
    {
        table.WriteLine($"median of {rounds} rounds");
        static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToList();
            return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        }
        foreach (var rows in _printed.GroupBy(p => p.Row.Label))
        {
            var all = rows.Select(r => r.Row).ToList();
            var median = new Figures(rows.Key, Median(all.Select(f => f.CommitsPerSecond)), Median(all.Select(f => f.RetriesPerCommit)),
                Median(all.Select(f => f.P50Ms)), Median(all.Select(f => f.P99Ms)), all.Sum(f => f.Lost), all.Sum(f => f.GaveUp), all.Sum(f => f.Commits), all.Sum(f => f.Seconds));
            // The direct row of the same round: rows and their direct rows were printed in the same order each round.
            var shares = rows.Select((r, round) => r.Direct == null ? double.NaN
                : r.Row.CommitsPerSecond / _printed.Where(p => p.Row.Label == r.Direct).ElementAt(round).Row.CommitsPerSecond)
                .Where(x => !double.IsNaN(x)).ToList();
            Row(table, median, null, shares.Count == 0 ? null : Median(shares), Median(all.Select(f => f.Spread)));
        }
        table.WriteLine("(lost and gave up: the sums over the rounds)");
    }

    static void Row(TextWriter table, Figures f, Figures? direct, double? share = null, double? spread = null)
    {
        share ??= direct == null ? null : f.CommitsPerSecond / direct.CommitsPerSecond;
        table.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{f.Label,-32} {f.CommitsPerSecond,9:0} {f.RetriesPerCommit,8:0.00} {f.P50Ms,8:0.0} {f.P99Ms,8:0.0} {spread ?? f.Spread,8:0.0} {f.Lost,5} {f.GaveUp,8} {(share is double x ? x.ToString("0.00", CultureInfo.InvariantCulture) : ""),9}"));
    }

    static long _deliveryScore;
    static RedisServer? _redis;

    // Time from the start of a write to each listener hearing its version.
    static async Task Delivery(TextWriter table, string label, Server writeTo, Server listenOn, BenchPlayer writer, int listeners, int writes, double warmup)
    {
        var heard = new ConcurrentDictionary<long, ConcurrentBag<long>>();
        var dbs = new List<RealtimeDatabase>();
        var ready = new CountdownEvent(listeners);
        for (int i = 0; i < listeners; i++)
        {
            var db = RealtimeDatabase.OpenServer(listenOn.Url);
            dbs.Add(db);
            bool first = true;
            db.Child(BoardRules.LeaderboardKey).AddValueListener(c =>
            {
                long now = Stopwatch.GetTimestamp();
                if (c.Snapshot == null) return;
                if (first) { first = false; ready.Signal(); return; }
                heard.GetOrAdd(c.Snapshot.Version, _ => new()).Add(now);
            });
        }
        ready.Wait(TimeSpan.FromSeconds(30));
        var store = new HttpRealtimeStore(writeTo.Url, () => writer.AccessToken);
        try
        {
            var current = await store.ReadAsync(BoardRules.LeaderboardKey);
            async Task<(long Version, long Start)> WriteOne()
            {
                // Always higher than the last: a write that changes nothing is not committed, and nobody hears of it.
                var t = new ScoreTransaction(writer.Id, 1_000_000_000 + Interlocked.Increment(ref _deliveryScore));
                while (true)
                {
                    var value = t.Run(JsonTree.ToRead(current.Json)).Value;
                    long start = Stopwatch.GetTimestamp();
                    var w = await store.CompareAndSetAsync(BoardRules.LeaderboardKey, current.Version, JsonTree.ToStored(value));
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
            table.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"delivery {label,-34} p50 {TransactionBench.Percentile(ms, 0.50),6:0.00} ms | p99 {TransactionBench.Percentile(ms, 0.99),6:0.00} ms | {ms.Count} deliveries, {missing} missed"));
        }
        finally
        {
            store.Dispose();
            foreach (var db in dbs) db.Dispose();
        }
    }

    public static int FreePort()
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
}
