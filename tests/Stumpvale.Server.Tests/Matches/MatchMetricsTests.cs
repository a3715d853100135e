using System.Net;
using Stumpvale.Server.Tests.Hosting;
using Xunit;

namespace Stumpvale.Server.Tests.Matches;

/// <summary>The verification's measures at /metrics: the queue's gauges, the matches by what became of them, the time to play one.</summary>
[Trait("Tier", "Server")]
[Collection(MetricsTests.Alone)]
public sealed class MatchMetricsTests
{
    [Fact]
    public async Task Metrics_ShowTheQueue_TheSubmittedMatches_AndTheTimeToPlayThem()
    {
        await using var s = await MatchServer.Start();
        var (verified, _, _) = await s.Submit("measured", MatchRecords.DailyCopy(), ticket: await s.Ticket("measured"));
        Assert.Equal(HttpStatusCode.OK, verified);
        var (refused, _, _) = await s.Submit("measured", MatchRecords.Bytes("classic-revived-with-coins"));
        Assert.Equal(HttpStatusCode.Forbidden, refused);

        using var http = new HttpClient();
        var scrape = await http.GetStringAsync(new Uri(s.Url, "metrics"));
        Assert.Matches(@"(?m)^stumpvale_matches_queue(\{[^}]*\})? 0( |$)", scrape);
        Assert.Matches(@"(?m)^stumpvale_matches_playing(\{[^}]*\})? 0( |$)", scrape);
        Assert.Matches(@"(?m)^stumpvale_matches_submitted_total\{[^}]*outcome=""verified""[^}]*\} 1( |$)", scrape);
        Assert.Matches(@"(?m)^stumpvale_matches_submitted_total\{[^}]*outcome=""refused""[^}]*\} 1( |$)", scrape);
        Assert.Matches(@"(?m)^stumpvale_matches_verify_duration_seconds_count\{[^}]*accepted=""true""[^}]*\} 1( |$)", scrape);
    }
}
