using System.Net;
using Stumpvale.Server.Tests.Board;
using Xunit;
using Xunit.Abstractions;
using static Stumpvale.Server.Tests.Hosting.OperationsTests;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>
/// /metrics of one instance. OpenTelemetry listens to meters by name across the process, so in-process servers of
/// other tests running at the same time would add to these counters: this class runs alone.
/// </summary>
[Trait("Tier", "Server")]
[Collection(MetricsTests.Alone)]
public sealed class MetricsTests(ITestOutputHelper output)
{
    public const string Alone = "Metrics, alone in the process";

    [Fact]
    public async Task Metrics_CountRequestsByRouteAndStatus_Commits_Conflicts_Refusals_Listeners_AndStoreTime()
    {
        await using var server = await TestServer.Start();
        using var http = new HttpClient();
        using var listener = await OpenStream(http, server.Url);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(Put(server.Url, "[" + Rec(5, "p") + "]", "p", 0))).StatusCode);
        Assert.Equal(HttpStatusCode.PreconditionFailed, (await http.SendAsync(Put(server.Url, "[" + Rec(6, "p") + "]", "p", 0))).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await http.SendAsync(Put(server.Url, "[" + Rec(5, "p") + "," + Rec(900, "q") + "]", "p", 1))).StatusCode);

        var scrape = await http.GetStringAsync(new Uri(server.Url, "metrics"));
        output.WriteLine(string.Join('\n', scrape.Split('\n').Where(l => l.StartsWith("stumpvale_") || l.StartsWith("http_server_request_duration_seconds_count"))));
        Assert.Matches(@"(?m)^stumpvale_board_commits_total\{[^}]*store=""sqlite""[^}]*\} 1( |$)", scrape);
        Assert.Matches(@"(?m)^stumpvale_board_conflicts_total(\{[^}]*\})? 1( |$)", scrape);
        Assert.Matches(@"(?m)^stumpvale_board_refusals_total\{[^}]*status=""403""[^}]*\} 1( |$)", scrape);
        Assert.Matches(@"(?m)^stumpvale_board_listeners(\{[^}]*\})? 1( |$)", scrape);
        Assert.Matches(@"(?m)^stumpvale_board_store_duration_seconds_count\{[^}]*operation=""compare_and_set""[^}]*\} 1( |$)", scrape);
        Assert.Matches(@"(?m)^http_server_request_duration_seconds_count\{[^}]*http_response_status_code=""412""[^}]*http_route=""/\{file\}""[^}]*\} 1( |$)", scrape);
    }
}

