using System.Net;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

/// <summary>The server's reachability: kept current in the background, never waited for.</summary>
[Trait("Tier", "Unit")]
public class ServerReachabilityTests
{
    sealed class Answering(Func<HttpResponseMessage> answer) : HttpMessageHandler
    {
        public volatile int Asked;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            Asked++;
            return Task.FromResult(answer());
        }
    }

    sealed class Hanging : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            await Task.Delay(Timeout.Infinite, cancel);
            throw new OperationCanceledException();
        }
    }

    public static TheoryData<int, bool> Probes => new() { { 200, true }, { 503, false }, { 500, false } };

    [Theory]
    [MemberData(nameof(Probes))]
    public async Task TheBackgroundProbe_KeepsTheAnswerCurrent(int status, bool reachable)
    {
        var handler = new Answering(() => new HttpResponseMessage((HttpStatusCode)status));
        using var reach = new ServerReachability(new Uri("http://127.0.0.1:9/"), TimeSpan.FromMilliseconds(50), handler);
        var end = DateTime.UtcNow.AddSeconds(5);
        while (handler.Asked < 2 && DateTime.UtcNow < end) await Task.Delay(10);
        Assert.True(handler.Asked >= 2, "the probe did not run again");
        Assert.Equal(reachable, reach.IsReachable);
    }

    [Fact]
    public async Task AskingNeverWaits_EvenWhileTheServerHangs_AndRequestsReportTheirOutcome()
    {
        using var reach = new ServerReachability(new Uri("http://127.0.0.1:9/"), TimeSpan.FromHours(1), new Hanging());
        // The probe never answers: a read that waited for it would never return. (A bound, not a timing: a loaded
        // machine may take its time, but not forever.)
        var reads = Task.Run(() => Enumerable.Range(0, 1000).All(_ => !reach.IsReachable));
        Assert.True(await Task.WhenAny(reads, Task.Delay(TimeSpan.FromSeconds(20))) == reads, "asking waited for the probe that hangs");
        Assert.True(await reads);
        int regained = 0;
        reach.Regained += () => regained++;
        reach.Record(true);
        Assert.True(reach.IsReachable);
        reach.Record(true);
        reach.Record(false);
        Assert.False(reach.IsReachable);
        reach.Record(true);
        Assert.Equal(2, regained);
        Assert.All([HttpStatusCode.OK, HttpStatusCode.NotFound, HttpStatusCode.Unauthorized], s => Assert.True(ServerReachability.IsAnswer(s)));
        Assert.All([HttpStatusCode.ServiceUnavailable, HttpStatusCode.TooManyRequests, HttpStatusCode.BadGateway], s => Assert.False(ServerReachability.IsAnswer(s)));
    }
}
