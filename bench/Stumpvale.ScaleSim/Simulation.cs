/*
 * Carries out one run in RunAsync; DisposeAsync must follow, to stop the processes and clear the
 * work folder. The order is fixed: the store and instance 1 start first, because that instance
 * makes the sign-in tables the seeding fills, and then come the other instances, the tokens, the
 * listeners and the load. A sampler task measures beside the driver and fills the locals the
 * report is worked out from. Each player carries what the servers told it, and comparing that with
 * what is stored decides between the results 0 and 4.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Platform;
using Stumpvale.Server.Matches;

namespace Stumpvale.ScaleSim;

/// <summary>One run of the simulation: sets the world up, drives it, measures it, takes it down.</summary>
sealed class Simulation(SimOptions o) : IAsyncDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("stumpvale-scalesim-");
    readonly List<ServerProcess> _servers = [];
    RedisProcess? _redis;
    PostgresProcess? _postgres;
    /// <summary>
    /// Cancelled before the final comparison and once more in DisposeAsync, which covers runs that
    /// end early; a second Cancel does nothing.
    /// </summary>
    readonly CancellationTokenSource _stopListening = new();
    /// <summary>
    /// Kept so that DisposeAsync can end their subscriptions.
    /// </summary>
    readonly List<RealtimeDatabase> _gameListenerDbs = [];
    ClientAddresses? _addresses;
    /// <summary>
    /// Null until the store runs, so DisposeAsync deletes the file only in a run that got as far as
    /// writing it.
    /// </summary>
    string? _pidFile;
    /// <summary>
    /// Counts from the first use of the type, for the times Say prints; the load is timed by a
    /// stopwatch of its own in RunAsync.
    /// </summary>
    static readonly Stopwatch Clock = Stopwatch.StartNew();

    static void Say(string text) => Console.WriteLine($"[{Clock.Elapsed.TotalSeconds,6:0.0} s] {text}");

    /// <summary>
    /// Climbs from the build output to the folder that holds Stumpvale.slnx. If there is none, dir
    /// ends as null, the path is taken from the current directory and the exception shows where it
    /// looked.
    /// </summary>
    static string ServerDll()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Stumpvale.slnx"))) dir = Path.GetDirectoryName(dir);
        var dll = Path.Combine(dir ?? ".", "src", "Server", "bin", "Release", "net10.0", "Stumpvale.Server.dll");
        return File.Exists(dll) ? dll : throw new InvalidOperationException($"no built server at {dll}: dotnet build Stumpvale.slnx -c Release");
    }

    public async Task<int> RunAsync()
    {
        // Without --out the results lie in the work folder and are deleted with it unless --keep
        // is given; the table is printed to the console either way.
        string outDir = Path.GetFullPath(o.Out ?? Path.Combine(_dir.FullName, "out"));
        Directory.CreateDirectory(outDir);
        Say($"scale simulation: {o.Accounts:N0} accounts, {o.Players:N0} playing, {o.Instances} instances on one {(o.Store == "postgres" ? "PostgreSQL" : "Redis")}, " +
            $"{o.Rate:0} game-overs/s after a {o.Ramp:0} s ramp for {o.Seconds:0} s, {o.Listeners:N0} listeners (+{o.GameListeners} game listeners) on instance 1; " +
            $"{Environment.ProcessorCount} processors; work folder {_dir.FullName}; results in {outDir}");

        // The new bests' matches, played by the game's bot before anything is timed.
        var pool = BotPool.Play(o.BotMatches, Say);

        string[] boardSettings;
        int storePid;
        if (o.Store == "postgres")
        {
            _postgres = PostgresProcess.Start();
            boardSettings = ["--Board:Store=postgres", "--Board:ConnectionString=" + _postgres.ConnectionString];
            storePid = _postgres.Pid;
        }
        else
        {
            _redis = RedisProcess.Start(Path.Combine(_dir.FullName, "redis"));
            boardSettings = ["--Board:Store=redis", "--Board:Redis=" + _redis.Address];
            storePid = _redis.Pid;
        }
        string shared = Path.Combine(_dir.FullName, "shared");
        string keys = Path.Combine(shared, "keys");
        string signInDb = Path.Combine(shared, "signin.db");
        string[] settings = [.. boardSettings, "--SignIn:ConnectionString=" + signInDb,
            "--SignIn:KeysPath=" + keys, "--SignIn:Issuer=http://127.0.0.1/"];
        string dll = ServerDll();
        // The servers append to their logs, so those of an earlier run in the same folder have to
        // go first.
        foreach (var old in Directory.GetFiles(outDir, "server-*.log")) File.Delete(old);
        // The process ids for bench/scale-sim.sh, which stops whatever is left of them should this process die.
        string pidFile = _pidFile = Path.Combine(outDir, "pids");
        // Written before any server starts, so the store's id is on file from the beginning; each
        // instance adds its own once it is ready.
        File.WriteAllText(pidFile, storePid.ToString(CultureInfo.InvariantCulture) + "\n");
        async Task StartInstance(int i)
        {
            var s = await ServerProcess.StartAsync(dll, Path.Combine(_dir.FullName, "i" + i), Path.Combine(outDir, $"server-{i + 1}.log"), settings, TimeSpan.FromSeconds(60));
            // An instance joins the list only after StartAsync has found it ready. Folders count
            // from 0 and logs from 1: i = 0 has the folder i0 and the log server-1.log.
            _servers.Add(s);
            File.AppendAllText(pidFile, s.Pid.ToString(CultureInfo.InvariantCulture) + "\n");
        }
        // Only the first for now: it has to make the tables that InsertAccounts writes to, and the
        // others start when the seeding is over.
        await StartInstance(0);
        Say($"{(_postgres != null ? $"PostgreSQL on port {_postgres.Port}" : $"redis-server {_redis!.Address}")} (pid {storePid}); instance 1 at {_servers[0].Url} (pid {_servers[0].Pid}) made the sign-in's tables and keys");

        // The world as years of play left it.
        var seeder = new Seeder(o.Accounts, o.Seed);
        var byTotal = seeder.ByTotal();
        // Chosen before the seeding because the stores also get these players' verified bests.
        var players = ChoosePlayers(seeder, byTotal, pool);
        var sw = Stopwatch.StartNew();
        // Progress passes its reports to the thread pool in a console program, so these lines can
        // come a little late.
        seeder.InsertAccounts(signInDb, new Progress<int>(n => { if (n % 200_000 == 0 || n == o.Accounts) Say($"  accounts inserted: {n:N0}"); }));
        Say($"{o.Accounts:N0} accounts inserted into the sign-in database in {sw.Elapsed.TotalSeconds:0.0} s");
        sw.Restart();
        if (_postgres != null) await seeder.SeedPostgresAsync(_postgres.ConnectionString, byTotal, players, new Progress<int>(_ => { }));
        else await seeder.SeedRedisAsync(_redis!.Address, byTotal, players, new Progress<int>(_ => { }));
        // Highest first, so index 99 is the lowest total on the seeded board and the middle index
        // gives the median; Parse asks for at least 1000 accounts, so the indexes exist.
        long top = seeder.Totals[byTotal[0]], hundredth = seeder.Totals[byTotal[99]], median = seeder.Totals[byTotal[o.Accounts / 2]];
        Say($"ranking, verified bests and the board seeded in {sw.Elapsed.TotalSeconds:0.0} s: totals median {median:N0}, 100th {hundredth:N0}, top {top:N0}");
        // The match key is made before any instance hands out a seed, so all of them and this process read one file.
        var matchKey = MatchKey.LoadOrCreate(Path.Combine(keys, MatchKey.FileName));
        for (int i = 1; i < o.Instances; i++) await StartInstance(i);
        var urls = _servers.Select(s => s.Url).ToArray();
        Say($"{o.Instances} instances ready: {string.Join(", ", _servers.Select(s => $"{s.Url} (pid {s.Pid})"))}");

        _addresses = new ClientAddresses(o.Addresses);
        // Spread in turn, and before MintTokens, which uses both: with 3 instances and 1024
        // addresses, player 1025 gets instance 2 and address 1, counted from 0.
        for (int i = 0; i < players.Length; i++) { players[i].Instance = i % o.Instances; players[i].Address = i % o.Addresses; }
        await MintTokens(players, urls, shared);

        // Listeners on instance 1: its memory before and after they connect.
        await Task.Delay(2000);
        // Read after 2 s of quiet, so the token requests weigh less on it. The rise from here to
        // withListeners, divided by the connected listeners, is the report's memory per listener.
        var idle = ProcSample.Of(_servers[0].Pid);
        var listeners = await StartListeners(urls[0]);
        var gameHeard = StartGameListeners(urls[0]);
        await Task.Delay(3000);
        var withListeners = ProcSample.Of(_servers[0].Pid);
        int connected = listeners.Count(l => l.Connected);
        Say($"{connected:N0} of {listeners.Count:N0} listeners connected; instance 1 RSS {idle.RssBytes / 1048576.0:0} MiB -> {withListeners.RssBytes / 1048576.0:0} MiB");

        // A list to draw players from, in which the first Top stand TopWeight times: by default
        // 300 x 3 + 11,700 = 12,600 entries. It counts on ChoosePlayers putting the highest
        // accounts first.
        var weighted = Enumerable.Range(0, players.Length).SelectMany(i => Enumerable.Repeat(i, i < o.Top ? o.TopWeight : 1)).ToArray();
        // Seeded, so the same --seed gives the same order.
        new Random(o.Seed).Shuffle(weighted);
        var driver = new GameOverDriver(players, weighted, urls, _addresses, pool, matchKey, o.NewBest, o.Stray, o.Seed, o.MaxInFlight);

        // From here on either store is asked through the same interface. Its connection closes
        // when RunAsync ends, before DisposeAsync stops the store itself.
        await using IStoredBoard stored = _postgres != null ? PostgresStoredBoard.Connect(_postgres) : await RedisStoredBoard.ConnectAsync(_redis!.Address, _redis.Pid);
        Task<long> BoardVersion() => stored.VersionAsync();
        int[] pids = [.. _servers.Select(s => s.Pid)];
        // The sampler fills these and they are read only after it has been awaited, so they need
        // no lock. An empty windowStart means the window has not opened.
        ProcSample[] windowStart = [], windowEnd = [];
        ProcSample storeStart = default, storeEnd = default, selfStart = default, selfEnd = default;
        long finishedAtStart = 0, finishedAtEnd = 0, versionAtStart = 0, versionAtEnd = 0, startedAtStart = 0, startedAtEnd = 0;
        double tStart = 0, tEnd = 0;
        long peakRss = 0;
        bool scraped = false;
        string metricsPath = Path.Combine(outDir, "metrics.txt");
        using var scrape = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        // The logs are read from here on: what the game-overs made the servers say, not their starts.
        var logFrom = _servers.Select(s => new FileInfo(s.LogPath).Length).ToArray();
        Say($"game-overs start: ramp to {o.Rate:0}/s over {o.Ramp:0} s, then {o.Seconds:0} s at it");
        var sampling = new List<string>();
        // The driver gets this stopwatch too, so the sampler's times count from the same start as
        // the ramp.
        var clock = Stopwatch.StartNew();
        // Cancelled once the driver has returned, which ends the sampler even in the middle of its
        // delay.
        using var driving = new CancellationTokenSource();
        // Once a second, apart from the driver's loop: the processes, the counts and the board's version; the
        // window starts when the ramp ends and ends with the last sample inside the hold.
        var waits = new WaitMeter();
        var sampler = Task.Run(async () =>
        {
            var c = driver.Counts;
            for (int second = 1; !driving.IsCancellationRequested; second++)
            {
                // Waits for the second's own mark rather than for one second, so slow samples do
                // not add up: at 4.2 s the wait for second 5 is 0.8 s. When the mark is well past,
                // the negative span throws ArgumentOutOfRangeException and the sample is taken at
                // once.
                try { await Task.Delay(TimeSpan.FromSeconds(second) - clock.Elapsed, driving.Token); }
                catch (OperationCanceledException) { return; }
                catch (ArgumentOutOfRangeException) { }
                double t = clock.Elapsed.TotalSeconds;
                var samples = pids.Select(pid => ProcSample.Of(pid, waits)).ToArray();
                var storeNow = stored.Usage();
                var self = ProcSample.Of(Environment.ProcessId);
                // The driver's requests change these counts on other threads meanwhile, hence the
                // atomic reads.
                long finished = Interlocked.Read(ref c.Finished), started = Interlocked.Read(ref c.Started);
                long version;
                // If the version cannot be read the whole sample is dropped, so the two ends of
                // the window carry a version along with their CPU figures and counts.
                try { version = await BoardVersion(); }
                catch (Exception ex) when (ex is StackExchange.Redis.RedisException or Npgsql.NpgsqlException or TimeoutException) { Say("board version not read: " + ex.Message); continue; }
                peakRss = Math.Max(peakRss, samples.Sum(s => s.RssBytes));
                // The half second of grace lets in a last sample that comes slightly late: with a
                // ramp of 10 s and a hold of 60 s, one at 70.1 s still counts.
                if (t < o.Ramp || t > o.Ramp + o.Seconds + 0.5) { }
                else if (windowStart.Length == 0)
                {
                    windowStart = samples; storeStart = storeNow; selfStart = self;
                    finishedAtStart = finished; startedAtStart = started; versionAtStart = version; tStart = t;
                }
                else
                {
                    windowEnd = samples; storeEnd = storeNow; selfEnd = self;
                    finishedAtEnd = finished; startedAtEnd = started; versionAtEnd = version; tEnd = t;
                }
                if (!scraped && t >= o.Ramp + o.Seconds / 2)
                {
                    // Runs once, at the first sample past the middle of the hold, 40 s by default.
                    // The flag is set first, so a failed scrape is not tried again.
                    scraped = true;
                    Revoke(signInDb, players);
                    try { await File.WriteAllTextAsync(metricsPath, await scrape.GetStringAsync(new Uri(urls[0], "metrics"))); }
                    catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { Say("metrics not scraped: " + ex.Message); }
                }
                string line = string.Create(CultureInfo.InvariantCulture,
                    $"t={t,5:0} s started {started,7} finished {finished,7} failed {c.Failed,4} dropped {c.Dropped,6} commits {c.Commits,5} unchanged {c.Unchanged,6} aborted {c.Aborted,7} new bests {c.Verified,4} servers' CPU {samples.Sum(s => s.CpuSeconds),7:0.0} s RSS {samples.Sum(s => s.RssBytes) / 1048576.0,6:0} MiB, run-queue wait {samples.Sum(s => s.WaitSeconds),7:0.0} s");
                // Every sample goes to seconds.txt, and every fifth second to the console as well.
                sampling.Add(line);
                if (second % 5 == 0) Say(line);
            }
        });
        await driver.RunAsync(o.Rate, o.Ramp, o.Seconds, clock, CancellationToken.None);
        // The sampler has to be stopped and awaited before the code below reads the window's
        // values.
        driving.Cancel();
        await sampler;
        Say("game-overs done; listeners get 3 s to hear the last writes");
        await Task.Delay(3000);
        // Ends the stream listeners. The game listeners stay subscribed until DisposeAsync, so
        // their lists may still grow while Latencies reads them.
        _stopListening.Cancel();

        // What is stored at the end, against what every player was told.
        var board = JsonTree.ToRead(await stored.ValueAsync()) as JsonArray ?? [];
        long finalVersion = await BoardVersion();
        var onBoard = board.OfType<JsonObject>().Select(r => ((string)r["id"]!, (long)r["score"]!)).ToList();
        // The score a player has to exceed before its absence from the board counts as a loss.
        long lowest = onBoard.Min(r => r.Item2);
        int duplicated = onBoard.Count - onBoard.Select(r => r.Item1).Distinct().Count();
        var scores = onBoard.ToDictionary(r => r.Item1, r => r.Item2);
        // Lost means the board has a lower score for the player than it was told, or none although
        // that score is above the lowest. With a lowest of 900, a missing 850 was pushed off by
        // better ones, but a missing 950 is lost. Players never told a score are left out.
        int lostOnBoard = players.Count(p => p.AckedOnBoard > 0 && !(scores.TryGetValue(p.Id, out var s) ? s >= p.AckedOnBoard : p.AckedOnBoard <= lowest));
        var ranked = players.Where(p => p.AckedRank > 0).ToArray();
        var rankTotals = await stored.TotalsAsync(ranked.Select(p => p.Id).ToArray());
        // The ranking has no cut-off to push anyone out, so here a missing player is lost just as
        // one with a lower total is.
        int lostRank = ranked.Count(p => !rankTotals.TryGetValue(p.Id, out long s) || s < p.AckedRank);
        long rankCount = await stored.RankedAsync();

        var c = driver.Counts;
        // The floor keeps the divisions below finite when the window has no length.
        double window = Math.Max(0.001, tEnd - tStart);
        // Differences between the window's two ends, so the ramp does not count: 60,000 more
        // finished in 60 s are 1,000 a second.
        double sustained = (finishedAtEnd - finishedAtStart) / window, offered = (startedAtEnd - startedAtStart) / window;
        // Measured by how far the stored version moved, not by the driver's own count of commits.
        double commitsPerSecond = (versionAtEnd - versionAtStart) / window;
        // CPU seconds of all instances per second of the window: 90 in 60 s are 1.5 cores.
        double serverCores = (windowEnd.Sum(s => s.CpuSeconds) - windowStart.Sum(s => s.CpuSeconds)) / window;
        double storeCores = (storeEnd.CpuSeconds - storeStart.CpuSeconds) / window;
        double selfCores = (selfEnd.CpuSeconds - selfStart.CpuSeconds) / window;
        // Seconds the servers' threads were ready to run but had no processor, per second they ran (0: a machine to themselves).
        double waitPerCpu = (windowEnd.Sum(s => s.WaitSeconds) - windowStart.Sum(s => s.WaitSeconds)) / Math.Max(0.001, serverCores * window);
        long serverRss = windowEnd.Sum(s => s.RssBytes);
        // Copied and sorted, because P picks its value by position.
        var flow = c.FlowMs.ToList(); flow.Sort();
        var tx = c.TransactionMs.ToList(); tx.Sort();

        // From each committed game-over to each listener having the board with it (the first version at or past it).
        var (shownAll, deliveryAll, missed) = Latencies(listeners.Select(l => l.Heard).ToList(), c, finalVersion);
        var (shownGame, deliveryGame, missedGame) = Latencies(gameHeard, c, finalVersion);

        // A timestamp of 0 means never revoked. LogLines leaves out the log lines that name these
        // players.
        var revokedIds = players.Where(p => p.RevokedAt != 0).Select(p => p.Id).ToArray();
        var warnings = LogLines(_servers.Select((s, i) => (s.LogPath, logFrom[i])), revokedIds);
        int bad = Math.Max(0, (int)c.Failed);
        // Printed and also saved as results.md, hence the Markdown rows. The floors under the
        // divisors keep the figures finite when nothing finished or nobody connected.
        var table = new List<string>
        {
            $"",
            $"Scale simulation, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} processors (shared), {o.Instances} instances + {(o.Store == "postgres" ? "PostgreSQL" : "redis-server")} on loopback",
            $"  {o.Accounts:N0} accounts seeded (totals: median {median:N0}, 100th {hundredth:N0}, top {top:N0}); {players.Length:N0} playing from {o.Addresses:N0} addresses; {rankCount:N0} totals ranked",
            $"| figure | value |",
            $"|---|---|",
            $"| game-overs a second, offered / sustained (window {window:0} s) | {offered:0} / {sustained:0} |",
            $"| game-overs failed / passed over (player still busy) / not started (over {o.MaxInFlight} in flight) | {c.Failed} / {c.SkippedBusy} / {c.Dropped} |",
            $"| board commits a second | {commitsPerSecond:0.00} ({c.Commits} commits in all) |",
            $"| board writes answered 'changes nothing' (not stored, not sent) | {c.Unchanged} |",
            $"| transactions the game's client ended itself (below a full board's lowest) | {c.Aborted} |",
            $"| stray writes below the lowest: quietly refused 403 / overtaken 412 / other | {c.StrayRefusedQuietly} / {c.StrayOvertaken} / {c.StrayOther} (of {c.Strays}) |",
            $"| conflicts (412) / board reads | {c.Conflicts} / {c.Reads} |",
            $"| new bests: verified through POST /matches / refused | {c.Verified} / {c.VerifyRefused} (of {c.NewBests}) |",
            $"| seeds handed out / limited (429) / failed; /rank ok / failed | {c.SeedOk} / {c.SeedLimited} / {c.SeedFailed}; {c.RankOk} / {c.RankFailed} |",
            $"| board transaction p50 / p99 | {P(tx, 50):0.0} / {P(tx, 99):0.0} ms |",
            $"| whole game-over (every request of it) p50 / p99 | {P(flow, 50):0.0} / {P(flow, 99):0.0} ms |",
            $"| game-over to the board heard by {connected:N0} stream listeners p50 / p99 | {P(shownAll, 50):0.0} / {P(shownAll, 99):0.0} ms ({shownAll.Count:N0} deliveries) |",
            $"| game-over to the board shown by {o.GameListeners} game listeners p50 / p99 | {P(shownGame, 50):0.0} / {P(shownGame, 99):0.0} ms ({shownGame.Count:N0}) |",
            $"| delivery (committing write sent to heard) p50 / p99 | {P(deliveryAll, 50):0.0} / {P(deliveryAll, 99):0.0} ms |",
            $"| listeners that missed the last version | {missed} of {connected} (game listeners {missedGame}) |",
            $"| tokens revoked half way ({o.Revoke} players): their requests after it refused 401 / answered | {c.RevokedRefused} / {c.RevokedAccepted} |",
            $"| lost records: board / ranking; duplicated on the board | {lostOnBoard} / {lostRank}; {duplicated} |",
            $"| servers' CPU (all instances) | {serverCores:0.00} cores = {serverCores / Math.Max(0.001, sustained / 1000):0.00} cores per 1,000 game-overs/s |",
            $"| servers' RSS at the end / peak (all instances) | {serverRss / 1048576.0:0} / {peakRss / 1048576.0:0} MiB = {serverRss / 1048576.0 / Math.Max(0.001, sustained / 1000):0} MiB per 1,000 game-overs/s |",
            $"| servers' threads waiting for a processor, per second of CPU they got | {waitPerCpu:0.00} s (load average {LoadAverage()}) |",
            $"| {stored.Name} CPU / RSS | {storeCores:0.00} cores / {storeEnd.RssBytes / 1048576.0:0} MiB |",
            $"| this process (players, listeners) CPU | {selfCores:0.00} cores |",
            $"| listeners: instance 1 RSS idle -> with them; per listener | {idle.RssBytes / 1048576.0:0} -> {withListeners.RssBytes / 1048576.0:0} MiB; {(withListeners.RssBytes - idle.RssBytes) / 1024.0 / Math.Max(1, connected):0.0} KiB |",
            $"| servers' log during the game-overs: warnings / errors | {warnings.Warnings} / {warnings.Errors} ({warnings.QuietRefusals} quiet refusals at Information) |",
        };
        foreach (var line in table) Console.WriteLine(line);
        // Ten errors at most, cut at 300 characters, so a failing run does not bury the table.
        foreach (var e in c.Errors.Take(10)) Console.WriteLine("  error seen: " + (e.Length > 300 ? e[..300] + "..." : e));
        foreach (var w in warnings.Samples) Console.WriteLine("  log: " + w);
        File.WriteAllLines(Path.Combine(outDir, "results.md"), table);
        File.WriteAllLines(Path.Combine(outDir, "seconds.txt"), sampling);
        Say($"results: {Path.Combine(outDir, "results.md")}; metrics scraped mid-run: {(scraped ? metricsPath : "none")}");
        // A result of 4 stands apart from Main's own codes: 1 for an exception, 2 for a bad
        // command line and 3 for the timeout.
        return lostOnBoard + lostRank + duplicated > 0 ? 4 : 0;
    }

    // Half way, some players' sign-ins end: their token entries and sign-ins marked revoked in the sign-in database,
    // as the provider's revocation marks them; every instance must refuse their next request.
    void Revoke(string signInDb, SimPlayer[] players)
    {
        // Passes over the highest players and takes the next ones, by default indexes 300 to 319;
        // there are fewer when not enough players come after Top.
        var chosen = players.Skip(o.Top).Take(o.Revoke).ToArray();
        // The running servers use the same file, so a locked database is retried for up to 30 s
        // before it fails.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = signInDb, Pooling = false, DefaultTimeout = 30 }.ToString());
        db.Open();
        // In one transaction, so the instances see the chosen players' entries revoked all
        // together.
        using var tx = db.BeginTransaction();
        foreach (var p in chosen)
            foreach (var table in (string[])["OpenIddictTokens", "OpenIddictAuthorizations"])
            {
                using var cmd = db.CreateCommand();
                cmd.Transaction = tx;
                // The table names are the two constants above.
                cmd.CommandText = $"UPDATE \"{table}\" SET \"Status\" = 'revoked' WHERE \"Subject\" = $id";
                cmd.Parameters.AddWithValue("$id", p.Id);
                cmd.ExecuteNonQuery();
            }
        tx.Commit();
        // Taken after the commit, so a request sent later than this timestamp starts when the
        // revocation is already stored. The volatile writes publish it to the driver's threads.
        long now = Stopwatch.GetTimestamp();
        foreach (var p in chosen) Volatile.Write(ref p.RevokedAt, now);
        Say($"  {chosen.Length} players' tokens revoked");
    }

    SimPlayer[] ChoosePlayers(Seeder seeder, int[] byTotal, List<MatchRecord> pool)
    {
        // The board's holders and the next ones down play, and a sample of everyone else.
        long Cap(int mode) => pool.Where(m => m.Mode == mode).Select(m => (long)m.Claimed.Score).DefaultIfEmpty(2).Min() / 2;
        // Cap halves the lowest score the pool's matches claim in a mode: if that is 80, no seeded
        // best there is above 40, so a bot match can beat it. A mode without matches gets 2 / 2 =
        // 1.
        long cap2 = Cap(2), cap3 = Cap(3);
        // Moved off the plain seed so the picks do not follow the same sequence as ScoreSpread's
        // totals.
        var random = new Random(o.Seed + 7);
        // The set ignores an account drawn twice, so the loop goes on until there are enough
        // different ones. The highest go in first because the draw weights and Revoke both go by
        // position.
        var chosen = new HashSet<int>(byTotal.Take(o.Top));
        while (chosen.Count < o.Players) chosen.Add(byTotal[o.Top + random.Next(o.Accounts - o.Top)]);
        // Built with the seeder's own functions, so ids, stamps and totals agree with what it
        // writes to the stores.
        return chosen.Select(a => new SimPlayer(a, seeder.IdOf(a), Seeder.NameOf(a), Seeder.EmailOf(a), seeder.StampOf(a),
            seeder.Totals[a], ScoreSpread.Bests(seeder.Totals[a], cap2, cap3))).ToArray();
    }

    async Task MintTokens(SimPlayer[] players, Uri[] urls, string shared)
    {
        var sw = Stopwatch.StartNew();
        // The same database, keys folder and issuer as the instances are started with, since they
        // have to accept these tokens.
        using var mint = new TokenMint(["--SignIn:ConnectionString=" + Path.Combine(shared, "signin.db"), "--SignIn:KeysPath=" + Path.Combine(shared, "keys"),
            "--SignIn:Issuer=http://127.0.0.1/"], Path.Combine(_dir.FullName, "mint"));
        int done = 0;
        // Up to 48 at once. Each call writes only its own player's token; the counter is shared,
        // hence the interlocked increment.
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 48 }, async (p, _) =>
        {
            p.Token = await mint.AccessTokenAsync(p, urls[p.Instance], _addresses![p.Address]);
            int n = Interlocked.Increment(ref done);
            if (n % 2000 == 0) Say($"  tokens: {n:N0}");
        });
        Say($"{players.Length:N0} access tokens through the consent page and the token endpoint in {sw.Elapsed.TotalSeconds:0.0} s");
    }

    async Task<List<StreamListener>> StartListeners(Uri server)
    {
        var listeners = new List<StreamListener>();
        var board = new Uri(server, "FBLeaders.json");
        // One client an address, shared by its listeners: 10,000 over 1024 addresses are nine or
        // ten each. There is no timeout because a stream stays open, and the handlers are not
        // disposed with the clients because _addresses disposes them.
        var clients = Enumerable.Range(0, _addresses!.Count).Select(i => new HttpClient(_addresses[i], disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan }).ToArray();
        for (int i = 0; i < o.Listeners; i++)
        {
            var l = new StreamListener();
            listeners.Add(l);
            // Not awaited: it runs until _stopListening is cancelled, and whether it got through
            // is read from Connected.
            _ = Task.Run(() => l.RunAsync(clients[i % clients.Length], board, _stopListening.Token));
            // A few hundred at a time: the listen backlog is not a flood gate.
            if (i % 250 == 249)
            {
                // Waits up to 10 s for the 250 just started and then goes on regardless; those
                // still missing show in the count of connected listeners.
                var until = DateTime.UtcNow.AddSeconds(10);
                while (listeners.Skip(i - 249).Any(x => !x.Connected) && DateTime.UtcNow < until) await Task.Delay(20);
            }
        }
        // Covers a last batch of fewer than 250, for which the loop does not wait, and any
        // stragglers.
        var end = DateTime.UtcNow.AddSeconds(20);
        while (listeners.Any(x => !x.Connected) && DateTime.UtcNow < end) await Task.Delay(100);
        return listeners;
    }

    // The game's own value listener (the realtime database's, parsing and ordering each board), as a screen shows it.
    List<IReadOnlyList<(long Version, long At)>> StartGameListeners(Uri server)
    {
        var all = new List<IReadOnlyList<(long Version, long At)>>();
        for (int i = 0; i < o.GameListeners; i++)
        {
            var heard = new List<(long, long)>();
            all.Add(heard);
            // Addresses are taken from the last one backwards: 1023, 1022 and so on with 1024 of
            // them.
            var db = new RealtimeDatabase(new HttpRealtimeStore(server, (Func<string?>?)null, _addresses![(o.Addresses - 1 - i) % _addresses.Count]));
            _gameListenerDbs.Add(db);
            bool first = true;
            db.Child("FBLeaders").OrderByChild("score").AddValueListener(change =>
            {
                // Read before anything else, so neither the checks nor the wait for the lock adds
                // to the measured time.
                long at = Stopwatch.GetTimestamp();
                if (change.Snapshot == null || change.Snapshot.ChildrenCount == 0) return;
                // The first board with rows is what was there on connecting, not the delivery of a
                // game-over. Empty snapshots return above without using up the flag.
                if (first) { first = false; return; }
                // Latencies copies the list under this same lock.
                lock (heard) heard.Add((change.Snapshot.Version, at));
            });
        }
        return all;
    }

    /// <summary>
    /// Goes through each listener's versions and the commits side by side, both ascending. A
    /// listener may skip versions, so a commit counts as heard with the first version at or past
    /// it: for commits 5, 6 and 7 and heard versions 5 and 7, the 5 answers for 5, and the 7 for
    /// both 6 and 7.
    /// </summary>
    static (List<double> Shown, List<double> Delivery, int Missed) Latencies(List<IReadOnlyList<(long Version, long At)>> heard, DriverCounts c, long finalVersion)
    {
        var shown = new List<double>();
        var delivery = new List<double>();
        int missed = 0;
        // The keys are the versions; the walk below needs them in ascending order.
        var commits = c.Commit.OrderBy(kv => kv.Key).ToArray();
        foreach (var list in heard)
        {
            (long Version, long At)[] h;
            // Copied under the lock because a listener may still be adding to its list.
            lock (list) h = [.. list];
            // Only the last version heard decides this; one skipped on the way is no miss, and a
            // listener that heard nothing is one.
            if (h.Length == 0 || h[^1].Version < finalVersion) missed++;
            int j = 0;
            foreach (var (version, (gameOver, sent)) in commits)
            {
                while (j < h.Length && h[j].Version < version) j++;
                // Nothing this late was heard, so the remaining commits add no latency; they show
                // only in missed.
                if (j == h.Length) break;
                // One hearing gives two figures: the time since the game-over began and the time
                // since its committing write was sent.
                shown.Add(Stopwatch.GetElapsedTime(gameOver, h[j].At).TotalMilliseconds);
                delivery.Add(Stopwatch.GetElapsedTime(sent, h[j].At).TotalMilliseconds);
            }
        }
        shown.Sort();
        delivery.Sort();
        return (shown, delivery, missed);
    }

    /// <summary>
    /// Counts levels by searching each line for the JSON text of its LogLevel field, so a line in
    /// another format counts towards none of the three.
    /// </summary>
    static (int Warnings, int Errors, int QuietRefusals, List<string> Samples) LogLines(IEnumerable<(string Path, long From)> logs, string[] revoked)
    {
        int warnings = 0, errors = 0, quiet = 0;
        var samples = new List<string>();
        foreach (var (path, from) in logs)
        {
            if (!File.Exists(path)) continue;
            // The servers are still running and appending, so the file is opened in a mode that
            // shares it for writing.
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            // Has to come before the first ReadLine, since the reader buffers from where the
            // stream stands. The offset is the log's length noted just before the load.
            reader.BaseStream.Seek(from, SeekOrigin.Begin);
            for (string? line; (line = reader.ReadLine()) != null;)
            {
                // What the revoked players' requests made the servers say is counted in its own line.
                if (revoked.Any(id => line.Contains(id, StringComparison.Ordinal))) continue;
                bool w = line.Contains("\"LogLevel\":\"Warning\"", StringComparison.Ordinal);
                bool e = line.Contains("\"LogLevel\":\"Error\"", StringComparison.Ordinal) || line.Contains("\"LogLevel\":\"Critical\"", StringComparison.Ordinal);
                if (w) warnings++;
                if (e) errors++;
                // Eight samples at most over all the logs together, each cut at 400 characters.
                if ((w || e) && samples.Count < 8) samples.Add(line.Length > 400 ? line[..400] + "..." : line);
                if (line.Contains("below the lowest", StringComparison.OrdinalIgnoreCase) && line.Contains("\"LogLevel\":\"Information\"", StringComparison.Ordinal)) quiet++;
            }
        }
        return (warnings, errors, quiet, samples);
    }

    /// <summary>
    /// The first three fields are the averages over 1, 5 and 15 minutes; a system without the file
    /// gives a question mark.
    /// </summary>
    static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// Nearest rank in an ascending list: the 50th percentile of 5 values is 2.5, rounded up to the
    /// third, index 2. An empty list gives NaN, and the clamp keeps p = 0 on the first value.
    /// </summary>
    static double P(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>Stops every process this run started, at once (the watchdog's way out).</summary>
    public void Kill()
    {
        // Killed by id instead of through DisposeAsync, which could wait 20 s for each server to
        // stop. The exceptions caught mean that the process is already gone.
        foreach (var s in _servers) { try { Process.GetProcessById(s.Pid).Kill(); } catch (ArgumentException) { } catch (InvalidOperationException) { } }
        _redis?.Dispose();
        _postgres?.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        _stopListening.Cancel();
        // Listeners go first, then the servers, then the store, so an instance finishing its last
        // requests still has a store to answer it.
        foreach (var db in _gameListenerDbs) db.Dispose();
        foreach (var s in _servers) await s.DisposeAsync();
        _servers.Clear();
        _redis?.Dispose();
        _postgres?.Dispose();
        // All stopped: the script has nothing left to stop (and must not signal ids that may be reused).
        if (_pidFile != null) File.Delete(_pidFile);
        _addresses?.Dispose();
        // Pooled SQLite connections could otherwise hold files open in the folder deleted next.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Best effort: a file that cannot be deleted leaves the folder behind, because an
        // exception from here would replace the run's own result in Main.
        if (!o.Keep) try { _dir.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
