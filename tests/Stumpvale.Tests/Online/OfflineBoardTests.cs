using System.Net;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

/// <summary>With no network at all, the embedded board is still there: the leaderboard, the local sign-in and its trophy.</summary>
[Collection("Engine"), Trait("Tier", "Scene")]
public class OfflineBoardTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void NoNetwork_EmbeddedBoard_LeaderboardSignInAndTrophyAllWork()
    {
        using var f = new OnlineFixture(profile: () => GameConstants.TotalScores = 77);
        // What the desktop says of this machine's network (run in a namespace with only a loopback: NotReachable).
        output.WriteLine("machine's network: " + new DesktopApplicationServices(f.Host.DataDir).Reachability);
        f.Host.App.Reachability = NetworkReachability.NotReachable;   // the machine has no network interface up
        Stumpvale.Platform.Online.Use(f.Db, f.Login);                  // the embedded board, as the host sets it up

        f.Host.Click(f.Obj("BtnLeaderboard"));
        Assert.False(f.Obj("PanelNoInternet").activeSelf);
        Assert.True(f.Obj("PanelFBLogin").activeSelf);
        f.Host.Click(f.Obj("BtnLogin"));
        Assert.True(f.Until(() => f.Obj(LocalSignInPanel.PanelName).activeSelf));
        f.Host.Get<InputField>("FieldName").text = "Offline Olly";
        f.Host.Click(f.Obj("BtnSignInOk"));

        Assert.True(f.Until(() => GameConstants.IsFBLinked));
        GameConstants.TrophyType = 2; GameConstants.TrophyNumber = 0;
        Assert.True(GameConstants.IsTrophyUnlocked);
        Assert.True(f.Until(() => f.Board().Count == 1));
        Assert.Equal(77, (long)f.Board()[0]!["score"]!);
        f.Host.RunSeconds(3.2f);
        Assert.True(f.Screen.flag);
        output.WriteLine($"board reachable: {GameConstants.IsInternetAvailable()}; signed in as {GameConstants.UserName} ({GameConstants.UserID}); trophy (2, 0) won; board: {f.Board().ToJsonString()}");
    }
}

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
    public void AskingNeverWaits_EvenWhileTheServerHangs_AndRequestsReportTheirOutcome()
    {
        using var reach = new ServerReachability(new Uri("http://127.0.0.1:9/"), TimeSpan.FromHours(1), new Hanging());
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 1000; i++) Assert.False(reach.IsReachable);
        Assert.True(clock.ElapsedMilliseconds < 100);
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
