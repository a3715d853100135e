using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Stumpvale.Platform;
using Stumpvale.Tests.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

/// <summary>
/// The outbox: kept on disk before the first try, sent in order and once (the server knows a resend by its id),
/// through the one retry path, and nothing lost when the game is killed with entries waiting.
/// </summary>
[Trait("Tier", "Unit")]
public class OutboxTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>A server that counts each entry once by its id, and can be told to fail or to lose its answer.</summary>
    sealed class CountingServer
    {
        readonly HashSet<string> _seen = [];
        public readonly ConcurrentQueue<int> Counted = new();
        public readonly ConcurrentQueue<(DateTime at, string id)> Tries = new();
        public volatile int FailNext;
        public volatile int LoseAnswerOfNext;
        public TimeSpan? RetryAfter;

        public Task<OutboxResult> Send(OutboxEntry e, CancellationToken _)
        {
            Tries.Enqueue((DateTime.UtcNow, e.Id));
            if (FailNext > 0)
            {
                FailNext--;
                throw new DatabaseException("the server answered 429", true, retryAfter: RetryAfter) { Status = 429 };
            }
            lock (_seen)
                if (_seen.Add(e.Id)) Counted.Enqueue((int)JsonNode.Parse(e.Payload)!["n"]!);
            if (LoseAnswerOfNext > 0)
            {
                LoseAnswerOfNext--;
                throw new DatabaseException("the connection was lost before the answer", true);
            }
            return Task.FromResult(OutboxResult.Sent);
        }
    }

    static bool Until(Func<bool> done, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done()) { if (DateTime.UtcNow > end) return false; Thread.Sleep(5); }
        return true;
    }

    static readonly RetryPolicy Quick = new() { First = TimeSpan.FromMilliseconds(5), Longest = TimeSpan.FromMilliseconds(20), Random = () => 1 };

    [Fact]
    public void InOrder_Once_ThroughFailuresAndLostAnswers_HonouringRetryAfter()
    {
        using var dir = new TempDir();
        var server = new CountingServer { FailNext = 1, RetryAfter = TimeSpan.FromMilliseconds(300), LoseAnswerOfNext = 0 };
        using var outbox = new Outbox(dir.Path, Quick);
        for (int n = 0; n < 5; n++) outbox.Add(OutboxKinds.Best, $"{{\"n\":{n}}}");
        var refused = new List<string>();
        outbox.Refused += (e, why) => refused.Add(why);
        outbox.Handle(OutboxKinds.Best, (e, c) =>
        {
            // The third entry's answer is lost once: the server has it, the game does not know.
            if ((int)JsonNode.Parse(e.Payload)!["n"]! == 2 && server.Tries.Count(t => t.id == e.Id) == 0) server.LoseAnswerOfNext = 1;
            return server.Send(e, c);
        });
        Assert.True(Until(() => outbox.Count == 0));
        Assert.Equal([0, 1, 2, 3, 4], server.Counted);
        Assert.Empty(refused);
        var tries = server.Tries.ToArray();
        Assert.Equal(tries[0].id, tries[1].id);                                    // the 429'd entry went again, first
        Assert.True(tries[1].at - tries[0].at >= TimeSpan.FromMilliseconds(280), "the Retry-After was not waited");
        Assert.Equal(7, tries.Length);                                             // 5 entries, one 429, one lost answer
    }

    [Fact]
    public void AnEntryTheServerRefusesForGood_Leaves_WithItsReason_AndTheNextGoes()
    {
        using var dir = new TempDir();
        using var outbox = new Outbox(dir.Path, Quick);
        outbox.Add(OutboxKinds.Daily, """{"n":0}""");
        outbox.Add(OutboxKinds.Daily, """{"n":1}""");
        var refused = new ConcurrentQueue<string>();
        var sent = new ConcurrentQueue<string>();
        outbox.Refused += (e, why) => refused.Enqueue(why);
        outbox.Sent += e => sent.Enqueue(e.Payload);
        outbox.Handle(OutboxKinds.Daily, (e, _) => Task.FromResult(e.Payload.Contains("\"n\":0") ? OutboxResult.Refused("too late") : OutboxResult.Sent));
        Assert.True(Until(() => outbox.Count == 0 && sent.Count == 1));
        Assert.Equal(["too late"], refused);
        Assert.Equal(["""{"n":1}"""], sent);
    }

    [Fact]
    public void ASendThatFailsForAReasonNotTheServers_OrIsCutByTheClose_KeepsItsEntry()
    {
        using var dir = new TempDir();
        var release = new TaskCompletionSource();
        int tries = 0;
        using (var outbox = new Outbox(dir.Path, Quick))
        {
            outbox.Add(OutboxKinds.Board, """{"n":0}""");
            outbox.Handle(OutboxKinds.Board, async (e, _) =>
            {
                // A closing game: the board it sends through is already gone.
                if (Interlocked.Increment(ref tries) == 1) throw new ObjectDisposedException("RealtimeDatabase");
                await release.Task;
                throw new TaskCanceledException("the database closed under the send");
            });
            Assert.True(Until(() => Volatile.Read(ref tries) >= 2));
            Assert.Equal(1, outbox.Count);
        }   // closed while the second try is in flight
        release.SetResult();
        using var next = new Outbox(dir.Path, Quick);
        Assert.Equal(1, next.Count);
    }

    [Fact]
    public void KilledWithEntriesWaiting_TheNextStartSendsEveryOneItKept_InOrder_Once()
    {
        using var dir = new TempDir();
        int kept = -1;
        using (var child = StoreProbe.Start("outbox", dir.Path, OutboxKinds.Best, "0"))
        {
            while (kept < 20 && child.StandardOutput.ReadLine() is { } line) kept = int.Parse(line["kept ".Length..]);
            child.Kill();                         // SIGKILL: no close, no flush, maybe in the middle of an insert
            Assert.True(child.WaitForExit(10_000), "the child did not die");
            Assert.True(kept >= 20);
        }
        Assert.True(OwnerOnlyFiles.IsOwnerOnly(Path.Combine(dir.Path, Outbox.FileName)));

        var server = new CountingServer { LoseAnswerOfNext = 1 };
        using var outbox = new Outbox(dir.Path, Quick);
        int waiting = outbox.Count;
        Assert.True(waiting >= 21, $"only {waiting} entries survived the kill");
        outbox.Handle(OutboxKinds.Best, server.Send);
        Assert.True(Until(() => outbox.Count == 0));
        Assert.Equal(Enumerable.Range(0, waiting), server.Counted);
        output.WriteLine($"the child had said \"kept\" up to entry {kept}; after SIGKILL {waiting} entries were on disk (0..{waiting - 1}); the next start made {server.Tries.Count} tries (one answer lost) and the server counted {server.Counted.Count}, once each, in order");
    }
}
