using Stumpvale.Game.Match;
using Stumpvale.Game.Online;
using Stumpvale.Platform;
using Stumpvale.Tests.Match;
using Xunit;

namespace Stumpvale.Tests.Online;

/// <summary>A match with the ads orchestration over networks the test controls.</summary>
sealed class AdsFixture : IDisposable
{
    public readonly MatchFixture Match;
    public readonly HouseFirstAdNetwork First;
    public readonly HouseSecondAdNetwork Second;
    public readonly HandleAdNetworks Ads;

    public AdsFixture(IAdCreativeSource? first = null, IAdCreativeSource? second = null, float videoSeconds = 15f)
    {
        Match = new MatchFixture(mode: 1);
        First = new HouseFirstAdNetwork(new HouseAdOptions { Creatives = first ?? new TestCreatives(), VideoSeconds = videoSeconds });
        Second = new HouseSecondAdNetwork(new HouseAdOptions { Creatives = second ?? new TestCreatives(), VideoSeconds = videoSeconds });
        AdNetworks.Use(First, Second);
        HandleAdNetworks? ads = null;
        Host.Engine.Build(() => ads = AdNetworkSetup.Ensure());
        Ads = ads!;
        Host.Step(1);
    }

    public HeadlessHost Host => Match.Host;
    public SwipeScript Swipe => Match.Swipe;
    public HouseRewardedVideoAd Video => (HouseRewardedVideoAd)First.RewardBasedVideo;

    /// <summary>Runs frames with a little wall time between them, so the networks' threads get their turn.</summary>
    public bool Settle(Func<bool> condition, float wallSeconds = 10f)
    {
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Host.Step(1);
            Thread.Sleep(2);
        }
        return condition();
    }

    public void LoseThirdBall()
    {
        Swipe.ballCount = 2;
        foreach (var s in Swipe.Stumps) s.SetActive(false);
        Match.Flick(300, 0.8f);
        Assert.True(Host.RunUntil(() => Swipe.PanelRevive.activeSelf, 2f));
    }

    public void Dispose()
    {
        Match.Dispose();
        AdNetworks.Clear();
    }
}
