using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>The card in the match: after a miss, for a second, with the match's own measure of the throw.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class MissCardSceneTests
{
    [Fact]
    public void AfterAWindblownMiss_TheCardShowsForASecond_WithTheThrowsNumbers()
    {
        using var f = new MatchFixture(mode: 1);
        f.Swipe.windSpeed = 300;
        f.Flick(300, 0.2f);
        var card = f.Find("PanelMissCard");
        Assert.True(f.Host.RunUntil(() => card.activeSelf, 1.2f), "no card after the miss");
        Assert.Equal(1, f.Swipe.Stats.Misses);
        var r = f.Swipe.Readout;
        // The wind alone bent it: it passed 1.3 m right, all of it the wind's doing (the tuning's table).
        Assert.InRange(r.CrossSide, 1.1f, 1.5f);
        Assert.Equal(r.CrossSide, r.WindSide, 1);
        Assert.Equal("Release 74 m/s", f.Find("TxtMissSpeed").GetComponent<Text>()!.text);
        Assert.Matches(@"^Passed 1\.[1-5] m right of the middle stump$", f.Find("TxtMissPassed").GetComponent<Text>()!.text);
        Assert.Matches(@"^Wind moved it 1\.[1-5] m right$", f.Find("TxtMissWind").GetComponent<Text>()!.text);
        float shown = Time.time;
        Assert.True(f.Host.RunUntil(() => !card.activeSelf, 2f));
        Assert.InRange(Time.time - shown, 0.95f, 1.1f);
    }

    [Fact]
    public void NoCard_AfterARunOut_OrWhenTheRunnerIsSafe()
    {
        using (var f = new MatchFixture(mode: 1))
        {
            f.Swipe.Replay!.IsReplayEnabled = false;
            f.Flick(300, 0.2f);
            var card = f.Find("PanelMissCard");
            Assert.False(f.Host.RunUntil(() => card.activeSelf, 2.2f));
            Assert.Equal(1, f.Swipe.Stats.RunOuts);
            Assert.Equal(0, f.Swipe.Stats.Misses);
        }
        using (var f = new MatchFixture(mode: 1))
        {
            f.CloseTutorial();
            var card = f.Find("PanelMissCard");
            Assert.False(f.Host.RunUntil(() => card.activeSelf, 4f));
            Assert.True(f.Swipe.Stats.Safes > 0);
        }
    }
}
