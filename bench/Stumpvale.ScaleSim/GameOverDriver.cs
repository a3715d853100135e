using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Online;
using Stumpvale.Platform;
using Stumpvale.Server.Matches;

namespace Stumpvale.ScaleSim;

/// <summary>
/// Game-overs at a set rate (open loop: started on the clock, not when the last one ended), each one a player's game
/// going the game's way: the board transaction (read, the game's own transaction function, write, again on a
/// conflict), the total to /rank, the next match's seed; for a new best the match record to POST /matches (the
/// server plays it again) and, once it is verified, the board transaction and /rank once more.
/// </summary>
sealed class GameOverDriver(SimPlayer[] players, int[] weightedOrder, Uri[] instances, ClientAddresses addresses,
    List<MatchRecord> pool, MatchKey matchKey, double newBestShare, double strayShare, int seed, int maxInFlight)
{
    readonly Random _random = new(seed);
    readonly HttpClient[] _http = Enumerable.Range(0, addresses.Count).Select(i => new HttpClient(addresses[i], disposeHandler: false) { Timeout = TimeSpan.FromSeconds(30) }).ToArray();
    public DriverCounts Counts { get; } = new();
    int _next;
    long _recordTime;
    readonly DateTimeOffset _recordsFrom = DateTimeOffset.UtcNow.AddHours(-6);

    /// <summary>Ramps to <paramref name="rate"/> over <paramref name="ramp"/> seconds, holds it for <paramref name="hold"/>; then waits for the game-overs in flight.</summary>
    public async Task RunAsync(double rate, double ramp, double hold, Stopwatch clock, CancellationToken cancel)
    {
        var inFlight = new ConcurrentDictionary<int, Task>();
        double due = 0;
        long launched = 0;
        double last = 0;
        int n = 0;
        while (!cancel.IsCancellationRequested)
        {
            double t = clock.Elapsed.TotalSeconds;
            if (t >= ramp + hold) break;
            double r = t < ramp ? rate * t / ramp : rate;
            due += r * (t - last);
            last = t;
            while (launched < (long)due)
            {
                launched++;
                // Past the cap the servers are not keeping up: counted, not queued without end in this process.
                if (inFlight.Count >= maxInFlight) { Interlocked.Increment(ref Counts.Dropped); continue; }
                var p = NextPlayer();
                if (p == null) { Interlocked.Increment(ref Counts.SkippedBusy); continue; }
                int k = n++;
                bool newBest = _random.NextDouble() < newBestShare, stray = _random.NextDouble() < strayShare;
                inFlight[k] = Task.Run(async () =>
                {
                    try { await GameOverAsync(p, newBest, stray); }
                    finally { Volatile.Write(ref p.Busy, 0); inFlight.TryRemove(k, out _); }
                });
            }
            await Task.Delay(1);
        }
        await Task.WhenAll(inFlight.Values.ToArray());
    }

    // Players in turn (the busiest more often, as the weighted order lists them); one still in its last game-over is passed.
    SimPlayer? NextPlayer()
    {
        for (int tries = 0; tries < 16; tries++)
        {
            var p = players[weightedOrder[_next++ % weightedOrder.Length]];
            if (Interlocked.CompareExchange(ref p.Busy, 1, 0) == 0) return p;
        }
        return null;
    }

    async Task GameOverAsync(SimPlayer p, bool newBest, bool stray)
    {
        long start = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref Counts.Started);
        MatchRecord? match = null;
        if (newBest && Interlocked.CompareExchange(ref p.Improved, 1, 0) == 0)
        {
            // The pool's best match of a mode this player can still beat: the game raises its total by the improvement.
            match = pool.Where(m => m.Claimed.Score > p.Bests[m.Mode - 1]).OrderByDescending(m => m.Claimed.Score).FirstOrDefault();
            if (match != null)
            {
                p.Total += match.Claimed.Score - p.Bests[match.Mode - 1];
                p.Bests[match.Mode - 1] = match.Claimed.Score;
                Interlocked.Increment(ref Counts.NewBests);
            }
        }
        var server = instances[p.Instance];
        var http = _http[p.Address];
        using var store = new CountingStore(new HttpRealtimeStore(server, () => p.Token, addresses[p.Address]));
        try
        {
            var outcome = await BoardTransaction(p, store, start);
            if (!outcome.Committed && stray) await StrayWrite(p, http, server, outcome);
            await Rank(p, http, server);
            await Seed(p, http, server);
            if (match != null && await Submit(p, http, server, match))
            {
                await BoardTransaction(p, store, start);
                await Rank(p, http, server);
            }
            Counts.FlowMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            Interlocked.Increment(ref Counts.Finished);
        }
        catch (Exception ex) when (ex is DatabaseException or HttpRequestException or TaskCanceledException or InvalidOperationException or JsonException)
        {
            Interlocked.Increment(ref Counts.Failed);
            if (Counts.Errors.Count < 20) Counts.Errors.Add(ex.Message);
        }
        Interlocked.Add(ref Counts.Reads, store.Reads);
    }

    async Task<TransactionEnd> BoardTransaction(SimPlayer p, CountingStore store, long gameOver)
    {
        // The game's own transaction function on the player's details, as HandleLB holds them at a game-over.
        var lb = new HandleLB { playerID = p.Id, playerName = p.Name, playerEmail = p.Email, playerScore = p.Total };
        int before;
        lock (store.Writes) before = store.Writes.Count;
        long t0 = Stopwatch.GetTimestamp();
        var outcome = await ClientTransaction.RunAsync(store, HandleLB.BoardKey, lb.AddScoreTransaction);
        Counts.TransactionMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        WriteSeen[] writes;
        lock (store.Writes) writes = store.Writes.Skip(before).ToArray();
        foreach (var w in writes.Where(w => !w.Committed)) Interlocked.Increment(ref Counts.Conflicts);
        if (!outcome.Committed) { Interlocked.Increment(ref Counts.Aborted); return outcome; }
        var last = writes[^1];
        if (last.Version > last.Expected)
        {
            Interlocked.Increment(ref Counts.Commits);
            Counts.Commit[last.Version] = (gameOver, last.SentAt);
        }
        else Interlocked.Increment(ref Counts.Unchanged);
        // The answer is the stored board: the player's record in it is what was acknowledged.
        if (outcome.Value is JsonArray board)
            foreach (var r in board)
                if (r is JsonObject o && (string?)o["id"] == p.Id)
                {
                    long s = (long)o["score"]!;
                    long seen;
                    while ((seen = Volatile.Read(ref p.AckedOnBoard)) < s && Interlocked.CompareExchange(ref p.AckedOnBoard, s, seen) != seen) { }
                }
        return outcome;
    }

    // Another client, not the game: sends a score below the lowest of a full board all the same (it pushes the lowest off).
    async Task StrayWrite(SimPlayer p, HttpClient http, Uri server, TransactionEnd read)
    {
        if (read.Value is not JsonArray board || board.Count < 100) return;
        Interlocked.Increment(ref Counts.Strays);
        var list = JsonNode.Parse(board.ToJsonString())!.AsArray();
        var lowest = list.OfType<JsonObject>().OrderBy(o => (long)o["score"]!).First();
        list.Remove(lowest);
        list.Add(new JsonObject { ["score"] = p.Total, ["name"] = p.Name, ["email"] = p.Email, ["id"] = p.Id });
        using var req = new HttpRequestMessage(HttpMethod.Put, new Uri(server, "FBLeaders.json")) { Content = new StringContent(list.ToJsonString(), Encoding.UTF8, "application/json") };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        req.Headers.TryAddWithoutValidation("If-Match", "\"" + read.Version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\"");
        using var res = await http.SendAsync(req);
        if (res.StatusCode == HttpStatusCode.Forbidden) Interlocked.Increment(ref Counts.StrayRefusedQuietly);
        // Based on a version already overtaken: answered with the newer board before any rule is read.
        else if (res.StatusCode == HttpStatusCode.PreconditionFailed) Interlocked.Increment(ref Counts.StrayOvertaken);
        else
        {
            Interlocked.Increment(ref Counts.StrayOther);
            if (Counts.Errors.Count < 20) Counts.Errors.Add($"stray write answered {(int)res.StatusCode}: {await res.Content.ReadAsStringAsync()}");
        }
    }

    async Task Rank(SimPlayer p, HttpClient http, Uri server)
    {
        long asked = System.Diagnostics.Stopwatch.GetTimestamp();
        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "rank")) { Content = new StringContent($"{{\"score\": {p.Total}}}", Encoding.UTF8, "application/json") };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        using var res = await http.SendAsync(req);
        long revoked = Volatile.Read(ref p.RevokedAt);
        if (revoked != 0 && asked > revoked)
        {
            // A revoked token must be refused by every instance from the next request on.
            if (res.StatusCode == HttpStatusCode.Unauthorized) Interlocked.Increment(ref Counts.RevokedRefused);
            else Interlocked.Increment(ref Counts.RevokedAccepted);
            return;
        }
        if (res.StatusCode != HttpStatusCode.OK) { Interlocked.Increment(ref Counts.RankFailed); return; }
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        if (doc.RootElement.TryGetProperty("score", out var s) && s.ValueKind == JsonValueKind.Number)
        {
            long v = s.GetInt64(), seen;
            while ((seen = Volatile.Read(ref p.AckedRank)) < v && Interlocked.CompareExchange(ref p.AckedRank, v, seen) != seen) { }
        }
        Interlocked.Increment(ref Counts.RankOk);
    }

    // The next match's seed, asked for at each match's start.
    async Task Seed(SimPlayer p, HttpClient http, Uri server)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "matches/seed"));
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        using var res = await http.SendAsync(req);
        if (res.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref Counts.SeedOk);
        else if (res.StatusCode == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref Counts.SeedLimited);
        else Interlocked.Increment(ref Counts.SeedFailed);
    }

    // The new best's record, on the pool match's seed with a seed token for this player (see Program), begun at a
    // second of its own so each sent record is another match.
    async Task<bool> Submit(SimPlayer p, HttpClient http, Uri server, MatchRecord match)
    {
        var now = DateTimeOffset.UtcNow;
        var issued = new SeedToken(matchKey) { NextSeed = () => match.DrawSeed }.Issue(p.Id, now.AddHours(-7), TimeSpan.FromHours(72));
        // A record keeps its start to the second: one second each keeps every sent record apart.
        var copy = match with { StartedAt = _recordsFrom.AddSeconds(Interlocked.Increment(ref _recordTime)) };
        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "matches")) { Content = new ByteArrayContent(MatchRecordCodec.Write(copy)) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        req.Headers.Add(MatchEndpoints.SeedHeader, issued.Token);
        using var res = await http.SendAsync(req);
        if (res.StatusCode == HttpStatusCode.OK) { Interlocked.Increment(ref Counts.Verified); return true; }
        Interlocked.Increment(ref Counts.VerifyRefused);
        if (Counts.Errors.Count < 20) Counts.Errors.Add($"POST /matches {(int)res.StatusCode}: {await res.Content.ReadAsStringAsync()}");
        return false;
    }
}
