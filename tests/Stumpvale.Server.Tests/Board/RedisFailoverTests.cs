using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Xunit;
using Xunit.Abstractions;

namespace Stumpvale.Server.Tests.Board;

/// <summary>
/// Losing the Redis primary: the server follows Sentinel to the promoted replica, clients see 503 with Retry-After
/// meanwhile (never a success that is then lost), and with replica confirmation no answered write is missing.
/// </summary>
[Trait("Tier", "Server")]
public sealed class RedisFailoverTests(ITestOutputHelper output)
{
    sealed record Attempt(int Writer, TimeSpan Start, TimeSpan End, int Status, bool RetryAfter, long Score)
    {
        public string? Reason { get; init; }
    }

    // With one replica the promoted one has none left to confirm writes until the old primary is back, as a replica
    // now (its supervisor restarts it a second after the switch); with two, the second confirms at once.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task PrimaryKilledDuringWrites_TheServerFollowsTheFailover_AndNoAnsweredWriteIsLost(int replicas)
    {
        var clock = Stopwatch.StartNew();
        using var redis = new RedisReplicaSet(clock, replicas);
        await using var server = await TestServer.Start(redis.ThroughSentinel, null, null,
            "--Board:RedisReplicaAcks=1", "--Board:RedisAckTimeoutMs=500");
        // A listener through the whole failover: it must end on the version the board ends on.
        using var listener = Stumpvale.Platform.RealtimeDatabase.OpenServer(server.Url);
        long heard = -1;
        using var h = listener.Child("FBLeaders").AddValueListener(c => { if (c.Snapshot != null) Interlocked.Exchange(ref heard, c.Snapshot.Version); });
        var attempts = new ConcurrentQueue<Attempt>();
        var answered = new ConcurrentDictionary<int, long>();
        TimeSpan? killedAt = null, switchedAt = null;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(40));

        const int writers = 4;
        var tasks = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            long score = 1;
            while (!stop.IsCancellationRequested)
            {
                var a = await WriteOnce(http, server.Url, w, score, clock);
                attempts.Enqueue(a);
                if (a.Status == 200) { answered[w] = score; score++; }
                else if (a.Status != 412) await Task.Delay(a.RetryAfter ? 200 : 50);
            }
        })).ToArray();

        await Task.Delay(1500);
        Assert.NotEmpty(answered);
        killedAt = clock.Elapsed;
        redis.KillPrimary();
        // Until Sentinel names the replica, and 3 s of writes after that.
        while (clock.Elapsed < killedAt + TimeSpan.FromSeconds(30))
        {
            if (redis.PrimaryNamedBySentinel() is int port && redis.ReplicaPorts.Contains(port)) { switchedAt = clock.Elapsed; break; }
            await Task.Delay(100);
        }
        Assert.NotNull(switchedAt);
        TimeSpan? restartedAt = null;
        if (replicas == 1)
        {
            await Task.Delay(1000);
            restartedAt = clock.Elapsed;
            redis.RestartOldPrimary();
        }
        var answeredAtSwitch = answered.Values.Sum();
        var until = clock.Elapsed + TimeSpan.FromSeconds(3);
        while (clock.Elapsed < until || answered.Values.Sum() == answeredAtSwitch && clock.Elapsed < until + TimeSpan.FromSeconds(15))
            await Task.Delay(100);
        stop.Cancel();
        await Task.WhenAll(tasks);

        var all = attempts.OrderBy(a => a.Start).ToList();
        var failed = all.Where(a => a.Status is not (200 or 412)).ToList();
        var okAfter = all.Where(a => a.Status == 200 && a.Start > killedAt).ToList();
        Timeline(all, failed, killedAt.Value, switchedAt.Value, restartedAt, redis);

        // What clients saw: a success, a conflict to retry, or 503 with Retry-After; nothing else.
        Assert.All(all, a => Assert.Contains(a.Status, new[] { 200, 412, 503 }));
        Assert.All(failed, a => Assert.True(a.RetryAfter, $"a 503 at {a.End.TotalSeconds:0.000} s without Retry-After"));
        Assert.NotEmpty(okAfter);

        // Every answered write is on the board the promoted replica holds, and the listener heard the last version.
        var final = await server.Store.ReadAsync("FBLeaders", default);
        var stored = JsonTree(final);
        for (int i = 0; i < 100 && Interlocked.Read(ref heard) != final.Version; i++) await Task.Delay(100);
        Assert.Equal(final.Version, Interlocked.Read(ref heard));
        foreach (var (w, score) in answered)
            Assert.True(ScoreOf(stored, "w" + w) >= score, $"w{w}: answered {score}, stored {ScoreOf(stored, "w" + w)}");
        output.WriteLine($"answered writes kept: {answered.Count} writers, highest answered scores {string.Join(", ", answered.OrderBy(p => p.Key).Select(p => $"w{p.Key}={p.Value}"))}; stored {string.Join(", ", answered.OrderBy(p => p.Key).Select(p => $"w{p.Key}={ScoreOf(stored, "w" + p.Key)}"))}");
    }

    [Fact]
    public async Task ReplicaConfirmation_ItsCostPerWrite_AndAWriteNoReplicaHeld_Is503NotASuccess()
    {
        var clock = Stopwatch.StartNew();
        using var redis = new RedisReplicaSet(clock, withSentinel: false);
        await using var confirmed = await TestServer.Start(redis.PrimaryAddress, null, null, "--Board:RedisReplicaAcks=1", "--Board:RedisAckTimeoutMs=300");
        await using var plain = await TestServer.Start(redis.PrimaryAddress);

        // Sequential compare-and-sets on the store, each on the version the last one made.
        async Task<double[]> Writes(Server.Board.IBoardStore store, string key, int count)
        {
            var times = new double[count];
            long version = (await store.ReadAsync(key, default)).Version;
            for (int i = 0; i < count; i++)
            {
                long t = Stopwatch.GetTimestamp();
                var w = await store.CompareAndSetAsync(key, version, Backend.Board((i, "p")), "p", i, default);
                times[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
                Assert.True(w.Committed);
                version = w.Current.Version;
            }
            Array.Sort(times);
            return times;
        }
        await Writes(plain.Store, "WarmUp", 200);
        await Writes(confirmed.Store, "WarmUp", 200);
        var without = await Writes(plain.Store, "Cost", 2000);
        var with = await Writes(confirmed.Store, "Cost", 2000);
        output.WriteLine($"compare-and-set on loopback, 2000 in a row: without WAIT median {without[1000]:0} us, p99 {without[1980]:0} us; " +
                         $"with WAIT 1 median {with[1000]:0} us, p99 {with[1980]:0} us; the confirmation costs {with[1000] - without[1000]:0} us a write (median)");

        // No replica to confirm: the write is not answered as a success.
        redis.KillReplicas();
        using var http = new HttpClient();
        var before = await plain.Store.ReadAsync("FBLeaders", default);
        var a = await WriteOnce(http, confirmed.Url, 0, 5, clock);
        Assert.Equal(503, a.Status);
        Assert.True(a.RetryAfter);
        Assert.Contains(confirmed.Log.Lines, l => l.Contains("replica(s) confirmed it"));
        // The primary has it; the client's next try sees it (412 with the value) and finds its record in place.
        Assert.Equal(before.Version + 1, (await plain.Store.ReadAsync("FBLeaders", default)).Version);
        Assert.Equal(200, (await WriteOnce(http, plain.Url, 0, 5, clock)).Status);
    }

    // One read-modify-write of the writer's own record, as the game's transaction does it.
    static async Task<Attempt> WriteOnce(HttpClient http, Uri server, int w, long score, Stopwatch clock)
    {
        var start = clock.Elapsed;
        var url = new Uri(server, "FBLeaders.json");
        try
        {
            var get = new HttpRequestMessage(HttpMethod.Get, url);
            get.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestAuthHandler.Token("w" + w));
            using var read = await http.SendAsync(get);
            if (read.StatusCode != HttpStatusCode.OK) return new(w, start, clock.Elapsed, (int)read.StatusCode, read.Headers.RetryAfter != null, score);
            var list = Stumpvale.Platform.JsonTree.ToRead(await read.Content.ReadAsStringAsync()) as JsonArray ?? new JsonArray();
            // A retry after a 503 may find its score stored already: then the list goes back unchanged, as the
            // game's transaction leaves it when the stored score is not lower.
            var mine = list.Where(r => r!["id"]!.GetValue<string>() == "w" + w).ToList();
            if (!mine.Any(r => r!["score"]!.GetValue<long>() >= score))
            {
                foreach (var old in mine) list.Remove(old);
                list.Add(new JsonObject { ["score"] = score, ["name"] = "Writer " + w, ["email"] = "", ["id"] = "w" + w });
            }
            var put = new HttpRequestMessage(HttpMethod.Put, url) { Content = new StringContent(list.ToJsonString(), Encoding.UTF8, "application/json") };
            put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestAuthHandler.Token("w" + w));
            put.Headers.TryAddWithoutValidation("If-Match", read.Headers.ETag!.Tag);
            using var res = await http.SendAsync(put);
            return new(w, start, clock.Elapsed, (int)res.StatusCode, res.Headers.RetryAfter != null, score)
            { Reason = res.StatusCode is HttpStatusCode.OK or HttpStatusCode.PreconditionFailed ? null : await res.Content.ReadAsStringAsync() };
        }
        catch (HttpRequestException) { return new(w, start, clock.Elapsed, 0, false, score); }
        catch (TaskCanceledException) { return new(w, start, clock.Elapsed, -1, false, score); }
    }

    void Timeline(List<Attempt> all, List<Attempt> failed, TimeSpan killedAt, TimeSpan switchedAt, TimeSpan? restartedAt, RedisReplicaSet redis)
    {
        string T(TimeSpan t) => $"{Math.Round((t - killedAt).TotalSeconds, 3),7:+0.000;-0.000;+0.000} s";
        var lines = new List<(TimeSpan, string)>
        {
            (killedAt, $"primary :{redis.PrimaryPort} killed (SIGKILL)"),
            (switchedAt, $"Sentinel names the replica :{redis.PrimaryNamedBySentinel()} as the primary"),
        };
        if (restartedAt is { } r) lines.Add((r, $"old primary :{redis.PrimaryPort} started again"));
        lines.AddRange(redis.SentinelEvents.Where(e => e.At >= killedAt).Select(e => (e.At, "sentinel: " + e.Line)));
        var lastOkBefore = all.Where(a => a.Status == 200 && a.End <= killedAt).Select(a => a.End).DefaultIfEmpty(killedAt).Max();
        lines.Add((lastOkBefore, "last write answered 200 before the kill"));
        if (failed.Count > 0)
        {
            lines.Add((failed.Min(a => a.End), $"first failed write ({failed.OrderBy(a => a.End).First().Status})"));
            lines.Add((failed.Max(a => a.End), "last failed write"));
        }
        var firstOkAfter = all.Where(a => a.Status == 200 && a.Start > killedAt).Select(a => a.End).DefaultIfEmpty(TimeSpan.MaxValue).Min();
        if (firstOkAfter != TimeSpan.MaxValue) lines.Add((firstOkAfter, "first write answered 200 after the kill"));
        foreach (var reason in failed.Where(a => a.Reason != null).GroupBy(a => (a.Status, a.Reason)).Select(g => $"{g.Key.Status} x{g.Count()}: {g.Key.Reason}"))
            output.WriteLine("what the writers were told: " + reason);
        output.WriteLine($"failover timeline with {redis.ReplicaPorts.Length} replica(s), every write confirmed by one (from the kill):");
        foreach (var (at, what) in lines.OrderBy(l => l.Item1)) output.WriteLine($"  {T(at)}  {what}");
        var window = firstOkAfter == TimeSpan.MaxValue ? TimeSpan.Zero : firstOkAfter - lastOkBefore;
        output.WriteLine($"writes answered nothing but 503 for {window.TotalSeconds:0.000} s (last 200 before the kill to the first after); " +
                         $"attempts {all.Count}: " + string.Join(", ", all.GroupBy(a => a.Status).OrderBy(g => g.Key).Select(g => $"{g.Key}: {g.Count()}")));
    }

    static JsonNode? JsonTree(Server.Board.BoardValue value) => value.Json == null ? null : Stumpvale.Platform.JsonTree.ToRead(value.Json);

    static long ScoreOf(JsonNode? board, string id) =>
        (board as JsonArray ?? []).Where(r => r!["id"]!.GetValue<string>() == id).Select(r => r!["score"]!.GetValue<long>()).DefaultIfEmpty(-1).Max();
}
