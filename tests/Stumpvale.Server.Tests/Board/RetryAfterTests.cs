using System.Net;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

/// <summary>A refused write says when to come back, and the game's one retry path waits that long.</summary>
[Trait("Tier", "Server")]
public sealed class RetryAfterTests
{
    sealed class Tokens(string token) : IAccessTokenSource
    {
        public Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken = default) => Task.FromResult<string?>(token);
    }

    [Fact]
    public async Task TooManyWrites_Answers429WithRetryAfter_AndTheGameWaitsAtLeastThat()
    {
        await using var server = await TestServer.Start(extra: ["--Board:WriteBurst=1", "--Board:WritesPerSecond=1"]);
        using var ranks = new HttpRankService(server.Url, new Tokens(TestAuthHandler.Token("p1")));
        await ranks.ReportAsync(10);
        var refused = await Assert.ThrowsAsync<DatabaseException>(() => ranks.ReportAsync(20));
        Assert.Equal(429, refused.Status);
        Assert.True(refused.IsTransient);
        Assert.NotNull(refused.RetryAfter);
        Assert.InRange(refused.RetryAfter!.Value.TotalSeconds, 1, 2);

        var policy = new RetryPolicy { First = TimeSpan.FromMilliseconds(1), Longest = TimeSpan.FromMilliseconds(10) };
        Assert.True(policy.Delay(1, refused) >= refused.RetryAfter.Value);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var rank = await policy.RunAsync(c => ranks.ReportAsync(30, c), maxAttempts: 5);
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.9), $"tried again after {clock.Elapsed}");   // not at the 1-10 ms backoff
        Assert.Equal(30, rank.Score);
    }
}
