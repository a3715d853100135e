using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Stumpvale.Server.Matches;
using Stumpvale.Benchmarks;

namespace Stumpvale.VerifyBench;

/// <summary>
/// Matches a second that one server instance verifies through <c>POST /matches</c>: the server in this process on
/// SQLite (its verification threads as set), clients sending distinct records of several modes, each from an account
/// of its own with that account's seed token or daily ticket, for a time; every answer must be 200 verified. The
/// records: the daily challenge of the recorded matches and bot matches played here on seeds of several modes
/// (each sent as another record by another account: the same match begun another second).
/// </summary>
static class EndpointBench
{
    static readonly DateTimeOffset Now = new(2026, 12, 24, 18, 0, 0, TimeSpan.Zero);

    sealed class FixedClock : TimeProvider { public override DateTimeOffset GetUtcNow() => Now; }

    // Hands the bot's live matches the seeds the benchmark chooses.
    sealed class Seeds : IMatchService
    {
        public int Next;
        public MatchSeed? TakeSeed() => new(Next, DateTimeOffset.MaxValue, "bench");
        public void PrepareSeed() { }
        public Task<(string? Ticket, SubmissionResult? Failure)> TicketAsync(DateOnly day, CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<SubmissionResult> SubmitAsync(byte[] record, string? seedToken, string? ticket, CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<BoardMarks?> MarksAsync(string key, CancellationToken cancel = default) => Task.FromResult<BoardMarks?>(null);
        public Task<byte[]?> RecordAsync(string id, CancellationToken cancel = default) => Task.FromResult<byte[]?>(null);
    }

    public static async Task<int> Run(string recordsFolder, int threads, int clients, double seconds, int botMatches)
    {
        var pool = new List<MatchRecord> { MatchRecordCodec.Read(File.ReadAllBytes(Path.Combine(recordsFolder, "daily-2026-12-24" + MatchRecordCodec.FileExtension))) };
        pool.AddRange(PlayBotMatches(botMatches));
        Console.WriteLine($"{pool.Count} matches to send: " + string.Join(", ", pool.GroupBy(r => r.Mode).OrderBy(g => g.Key).Select(g => $"mode {g.Key} x{g.Count()} ({g.Average(r => r.GameSeconds()):0} s of play)")));

        var data = Directory.CreateTempSubdirectory("stumpvale-verifybench-");
        var app = Stumpvale.Server.Program.Build(["--urls", "http://127.0.0.1:0", "--data-dir", data.FullName,
            $"--Matches:VerifyThreads={threads}", "--Matches:QueueLength=4096", "--Matches:WaitSeconds=120", "--Matches:RequestBurst=1000000",
            "--Logging:LogLevel:Default=Warning"], b =>
        {
            BenchAuthHandler.Register(b);
            b.Services.AddSingleton<TimeProvider>(new FixedClock());
            b.Logging.ClearProviders();
        });
        await app.StartAsync();
        try
        {
            var url = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
            var key = app.Services.GetRequiredService<MatchKey>();
            var tickets = new DailyTicket(key);
            Console.WriteLine($"server at {url} on SQLite, {threads} verification threads; {clients} clients for {seconds:0} s; {Environment.ProcessorCount} processors visible");

            int sent = 0, verified = 0;
            double play = 0;
            var latencies = new List<double>();
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
            async Task Send(int n, bool measured)
            {
                var r = pool[n % pool.Count];
                var copy = r with { StartedAt = r.StartedAt.AddSeconds(n + 1) };
                string player = "bench" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var req = new HttpRequestMessage(HttpMethod.Post, new Uri(url, "matches")) { Content = new ByteArrayContent(MatchRecordCodec.Write(copy)) };
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "player:" + player);
                if (r.Day is { } day) req.Headers.Add(MatchEndpoints.TicketHeader, tickets.Issue(player, day));
                else req.Headers.Add(MatchEndpoints.SeedHeader, new SeedToken(key) { NextSeed = () => r.DrawSeed }.Issue(player, Now, TimeSpan.FromHours(1)).Token);
                long t0 = Stopwatch.GetTimestamp();
                using var res = await http.SendAsync(req);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (res.StatusCode != HttpStatusCode.OK)
                    throw new InvalidOperationException($"match {n} (mode {r.Mode}): {(int)res.StatusCode} {await res.Content.ReadAsStringAsync()}");
                if (!measured) return;
                Interlocked.Increment(ref verified);
                lock (latencies) { latencies.Add(ms); play += r.GameSeconds(); }
            }

            // Warm-up: every match once.
            await Task.WhenAll(Enumerable.Range(0, pool.Count).Select(i => Send(i, false)));
            int next = pool.Count;
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
            {
                while (clock.Elapsed.TotalSeconds < seconds)
                {
                    int n = Interlocked.Increment(ref next);
                    Interlocked.Increment(ref sent);
                    await Send(n, true);
                }
            }));
            double wall = clock.Elapsed.TotalSeconds;
            latencies.Sort();
            double P(double p) => latencies[Math.Clamp((int)Math.Ceiling(p / 100 * latencies.Count) - 1, 0, latencies.Count - 1)];
            Console.WriteLine($"{verified} matches verified through POST /matches in {wall:0.0} s: {verified / wall:0.0} matches a second ({play / wall / 100:0.0} matches of 100 s of play a second); " +
                $"answer median {P(50):0} ms, p99 {P(99):0} ms");
            return 0;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    // The bot plays matches of the three counted modes of its own, each on a seed of its own, as a live game would.
    static List<MatchRecord> PlayBotMatches(int count)
    {
        var seeds = new Seeds();
        var list = new List<MatchRecord>();
        for (int i = 0; i < count; i++)
        {
            // A host a match: the bot ends its run when its matches are played.
            using var services = GameServices.ForTests();
            using var host = new HeadlessHost(services, GameScenes.Register, seed: 11 + i);
            Stumpvale.Platform.Online.UseMatches(seeds);
            host.Audio.KeepRecords = false;
            GameConstants.ResetStatics();
            int mode = (i % 3) + 1;
            seeds.Next = 1000 + i;
            var (code, _) = Stumpvale.Game.Match.AutoplayBot.Play(host, 1, mode, null);
            var record = host.Get<Stumpvale.Game.Match.SwipeScript>("Ball").FinishedRecord;
            if (code != 0 || record == null || record.DrawSource != DrawSource.Seeded) throw new InvalidOperationException($"bot match {i} of mode {mode} left no seeded record");
            list.Add(record);
            Console.WriteLine($"  bot match {i + 1}: mode {record.Mode} on seed {record.DrawSeed}, {record.GameSeconds():0} s of play: {record.Claimed}");
        }
        Stumpvale.Platform.Online.Clear();
        return list;
    }
}
