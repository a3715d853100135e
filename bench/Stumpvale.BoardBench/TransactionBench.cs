using System.Diagnostics;
using System.Text.Json.Nodes;
using Stumpvale.Platform;
using Stumpvale.Server.Board;

namespace Stumpvale.BoardBench;

/// <summary>
/// Score transactions from many writers at once on one board: a warm-up by time, then a fixed count each, timed one
/// by one from the start of the transaction to its end (every run and wait included).
/// </summary>
static class TransactionBench
{
    public static async Task<Figures> RunAsync(string label, string[] ids, int each, double warmup, long scoreBase,
        Func<int, Writer> open, Func<Task<string?>> board)
    {
        int clients = ids.Length;
        var writers = Enumerable.Range(0, clients).Select(open).ToArray();
        var until = Stopwatch.GetTimestamp() + (long)(warmup * Stopwatch.Frequency);
        await Task.WhenAll(writers.Select((w, c) => Task.Run(async () =>
        {
            for (int i = 1; Stopwatch.GetTimestamp() < until; i++)
            {
                try { await w(new ScoreTransaction(ids[c], scoreBase + i)); }
                catch (DatabaseException) { }
            }
        })));

        long runs = 0, commits = 0, gaveUp = 0;
        var lastCommitted = new long[clients];
        var times = new double[clients][];
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(writers.Select((w, c) => Task.Run(async () =>
        {
            var mine = times[c] = new double[each];
            for (int i = 1; i <= each; i++)
            {
                var t = new ScoreTransaction(ids[c], scoreBase + 1_000_000 + i);
                long start = Stopwatch.GetTimestamp();
                bool committed;
                try { committed = await w(t); }
                catch (DatabaseException) { Interlocked.Increment(ref gaveUp); committed = false; }
                mine[i - 1] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                Interlocked.Add(ref runs, t.Runs);
                if (committed) { Interlocked.Increment(ref commits); lastCommitted[c] = t.PlayerScore; }
            }
        })));
        sw.Stop();

        var stored = JsonTree.ToRead(await board()) as JsonArray ?? [];
        // Lost: a client's last acknowledged score that is not its record on the board (scores only rise).
        int lost = Enumerable.Range(0, clients).Count(c => lastCommitted[c] != 0 &&
            !stored.Any(r => r!["id"]!.GetValue<string>() == ids[c] && r["score"]!.GetValue<long>() == lastCommitted[c]));
        var all = times.SelectMany(t => t).Order().ToList();
        return new Figures(label, commits / sw.Elapsed.TotalSeconds, (runs - commits) / (double)Math.Max(1, commits),
            Percentile(all, 0.50), Percentile(all, 0.99), lost, gaveUp, commits, sw.Elapsed.TotalSeconds);
    }

    /// <summary>The transaction straight on the store's compare-and-set: no HTTP, no sign-in, no rules, no wait between runs.</summary>
    public static Writer Direct(IBoardStore store, string key) => async t =>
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
    };

    public static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
