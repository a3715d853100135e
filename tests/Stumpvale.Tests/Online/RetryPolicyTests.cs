using Stumpvale.Game.Online;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

/// <summary>The one retry path: how long it waits, drawn from the source it is given, and what the banner says meanwhile.</summary>
[Trait("Tier", "Unit")]
public sealed class RetryPolicyTests
{
    // attempt, the jitter's draw, the server's Retry-After (seconds; null: none), the wait expected (ms).
    public static TheoryData<int, double, double?, double> Waits => new()
    {
        { 1, 1.0, null, 100 },              // the first ceiling
        { 3, 0.5, null, 200 },              // 100 doubled twice, half of it
        { 40, 1.0, null, 5_000 },           // capped however many tries failed
        { 2, 0.0, null, 0 },                // full jitter reaches down to nothing
        { 1, 0.25, 3, 3_000 },              // the server's Retry-After is the floor
        { 1, 1.0, 0.01, 100 },              // a floor below the backoff changes nothing
        { 1, 0.0, 86_400 * 365, 600_000 },  // a year asked for is held to the cap
        { 1, 0.5, -30, 50 },                // a date in the past asks for nothing
    };

    [Theory, MemberData(nameof(Waits))]
    public void TheWait_IsCappedExponentialBackoffWithFullJitter_NeverSoonerThanTheServerAsked(int attempt, double draw, double? retryAfter, double expectedMs)
    {
        var policy = new RetryPolicy { First = TimeSpan.FromMilliseconds(100), Longest = TimeSpan.FromSeconds(5), LongestRetryAfter = TimeSpan.FromMinutes(10), Random = () => draw };
        var failure = new DatabaseException("busy", true, retryAfter: retryAfter is double s ? TimeSpan.FromSeconds(s) : null);
        Assert.Equal(expectedMs, policy.Delay(attempt, failure).TotalMilliseconds, 3);
    }

    [Fact]
    public void TheTransactionsContentionBackoff_DrawsFromTheSameSource()
    {
        using var db = new RealtimeDatabase(new MemoryRealtimeStore())
        {
            FirstConflictBackoff = TimeSpan.FromMilliseconds(10),
            MaxBackoff = TimeSpan.FromSeconds(2),
            Retry = new RetryPolicy { Random = () => 0.5 },
        };
        // The first conflicts in a row run again at once; past them the ceiling doubles from the first wait.
        Assert.Equal([0.0, 5, 10, 20, 1_000], [.. new[] { 3, 4, 5, 6, 30 }.Select(c => db.ConflictBackoff(c, TimeSpan.Zero).TotalMilliseconds)]);
    }

    [Fact]
    public void AServerThatAsksForAYear_DoesNotParkTheOutbox_PastTheCap_WhenItIsNudged()
    {
        var dir = Directory.CreateTempSubdirectory("stumpvale-outbox-").FullName;
        try
        {
            var policy = new RetryPolicy { First = TimeSpan.FromMilliseconds(5), Longest = TimeSpan.FromMilliseconds(20), LongestRetryAfter = TimeSpan.FromMilliseconds(50), Random = () => 1 };
            using var outbox = new Outbox(dir, policy);
            int tries = 0;
            outbox.Handle("x", (_, _) => Interlocked.Increment(ref tries) == 1
                ? throw new DatabaseException("the server answered 503", true, retryAfter: TimeSpan.FromDays(365)) { Status = 503 }
                : Task.FromResult(OutboxResult.Sent));
            outbox.Add("x", "{}");
            Assert.Equal(1, outbox.Waiting);
            var end = DateTime.UtcNow.AddSeconds(10);
            while (Volatile.Read(ref tries) < 1 && DateTime.UtcNow < end) Thread.Sleep(5);
            Thread.Sleep(20);
            // The server answers again: the outbox goes once the capped Retry-After is over, not in a year.
            outbox.Nudge();
            while (outbox.Waiting > 0 && DateTime.UtcNow < end) Thread.Sleep(5);
            Assert.Equal(0, outbox.Waiting);
            Assert.Equal(2, tries);
        }
        finally { Directory.Delete(dir, true); }
    }

    public static TheoryData<bool, bool, int, string?, double, string?> Banners => new()
    {
        { true, false, 0, null, 0, null },
        { true, false, 3, "the board", 1.5, null },
        { true, false, 0, "the sign-in", 7.9, "Waiting for the server: the sign-in (7 s)\u2026" },
        { true, true, 0, null, 0, "Reconnecting to the board\u2026" },
        { true, true, 2, null, 0, "Reconnecting to the board\u2026 2 results wait to be sent." },
        { false, false, 1, null, 0, "No answer from the server: 1 result waits to be sent; they go when it answers." },
        { false, true, 0, "the board", 9, "No answer from the server: the board reconnects by itself." },
        { false, false, 0, null, 0, "No answer from the server: trying again." },
    };

    [Theory, MemberData(nameof(Banners))]
    public void TheBanner_SaysWhatTheGameWaitsFor(bool reachable, bool boardLost, int waiting, string? slow, double slowSeconds, string? expected) =>
        Assert.Equal(expected, ServerWaitText.Describe(reachable, boardLost, waiting, slow, TimeSpan.FromSeconds(slowSeconds)));
}
