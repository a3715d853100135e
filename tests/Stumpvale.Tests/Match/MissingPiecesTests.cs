using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>
/// A scene that lacks one of the labels, panels or pop-ups must still play: the throw, the reset and the game
/// over run to their end, so no throw is lost for good and no score goes unpaid.
/// </summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class MissingPiecesTests
{
    static void Remove(SwipeScript s, string field)
    {
        switch (field)
        {
            case nameof(SwipeScript.TxtDirection): s.TxtDirection = null!; break;
            case nameof(SwipeScript.PanelWindText): s.PanelWindText = null!; break;
            case nameof(SwipeScript.PopUpMiss): s.PopUpMiss = null!; break;
            case nameof(SwipeScript.PanelHitScore): s.PanelHitScore = null!; break;
            case nameof(SwipeScript.TxtHitScore): s.TxtHitScore = null!; break;
            case nameof(SwipeScript.TxtScore): s.TxtScore = null!; break;
            case nameof(SwipeScript.PanelWind): s.PanelWind = [null!, null!, null!, null!, null!, null!]; break;
            case nameof(SwipeScript.PopUpHit): s.PopUpHit = []; break;
            case nameof(SwipeScript.TxtHS): s.TxtHS = null!; break;
            case nameof(SwipeScript.PanelRevive): s.PanelRevive = null!; break;
            case nameof(SwipeScript.TxtCurrScore): s.TxtCurrScore = null!; break;
            case nameof(SwipeScript.TxtTotalCoins): s.TxtTotalCoins = null!; break;
            case nameof(SwipeScript.PanelTotalCoins): s.PanelTotalCoins = null!; break;
            case nameof(SwipeScript.PanelGameOver): s.PanelGameOver = null!; break;
            case nameof(SwipeScript.TxtReviveCoins): s.TxtReviveCoins = null!; break;
            default: throw new ArgumentException(field);
        }
    }

    [Theory]
    [InlineData(nameof(SwipeScript.TxtDirection))]
    [InlineData(nameof(SwipeScript.PanelWindText))]
    [InlineData(nameof(SwipeScript.PanelWind))]
    [InlineData(nameof(SwipeScript.PopUpMiss))]
    [InlineData(nameof(SwipeScript.PanelHitScore))]
    public void Miss_WithAPieceMissing_StillEndsItsReset_AndTheNextThrowGoes(string field)
    {
        using var f = new MatchFixture(mode: 1);
        Remove(f.Swipe, field);
        f.RemoveWicket();
        // Wind at the next reset, so the indicators are used on both sides of the attempt.
        f.Swipe.windCounter = 5;
        f.Flick(300, 0.8f);
        f.RunToReady();
        Assert.Equal(1, f.Swipe.ballCount);
        Assert.Equal(1, f.Swipe.Stats.Misses);
        f.Flick(300, 0.8f);
        Assert.Equal(2, f.Swipe.Stats.Throws);
        f.RunToReady();
        Assert.Equal(2, f.Swipe.ballCount);
    }

    [Theory]
    [InlineData(nameof(SwipeScript.PanelHitScore))]
    [InlineData(nameof(SwipeScript.TxtHitScore))]
    [InlineData(nameof(SwipeScript.TxtScore))]
    [InlineData(nameof(SwipeScript.PopUpHit))]
    public void RunOut_WithAPieceMissing_StillCountsIt(string field)
    {
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.TotalRunOuts = 9);
        Remove(f.Swipe, field);
        var target = f.Swipe.Stumps[f.Swipe.targetStump];
        f.Swipe.CallOnCollisionEnter(new Collision(target, target.GetComponentInChildren<Collider>(), default, default));
        Assert.Equal(3, f.Swipe.score);
        Assert.Equal(1, f.Swipe.continuousHitCounter);
        Assert.True(f.Swipe.IsHitStumps);
        Assert.Equal(10, GameConstants.TotalRunOuts);
        GameConstants.TrophyType = 1;
        GameConstants.TrophyNumber = 4;
        Assert.True(GameConstants.IsTrophyUnlocked);
    }

    [Theory]
    [InlineData(nameof(SwipeScript.TxtHS))]
    [InlineData(nameof(SwipeScript.PanelRevive))]
    [InlineData(nameof(SwipeScript.TxtCurrScore))]
    [InlineData(nameof(SwipeScript.TxtTotalCoins))]
    [InlineData(nameof(SwipeScript.PanelTotalCoins))]
    [InlineData(nameof(SwipeScript.PanelGameOver))]
    public void GameOver_WithAPieceMissing_StillPaysAndAwards(string field)
    {
        using var f = new MatchFixture(mode: 1, profile: () => { GameConstants.TotalCoins = 10; GameConstants.TotalGamePlay = 19; });
        Remove(f.Swipe, field);
        f.Swipe.score = 210;
        f.Swipe.revivalFactor = 0;
        f.Swipe.ShowRevivalPanel();
        Assert.True(f.Swipe.IsGameOver);
        Assert.True(f.Swipe.IsPanelShown);
        Assert.Equal(220, GameConstants.TotalCoins);
        Assert.Equal(210, GameConstants.ModeScores);
        Assert.Equal(20, GameConstants.TotalGamePlay);
        foreach (var (type, number) in new[] { (1, 9), (1, 11) })
        {
            GameConstants.TrophyType = type;
            GameConstants.TrophyNumber = number;
            Assert.True(GameConstants.IsTrophyUnlocked, $"trophy ({type}, {number})");
        }
    }

    [Theory]
    [InlineData(nameof(SwipeScript.TxtReviveCoins))]
    [InlineData(nameof(SwipeScript.TxtTotalCoins))]
    public void Offer_WithALabelMissing_StillOpens_AndStopsThrows(string field)
    {
        using var f = new MatchFixture(mode: 1);
        Remove(f.Swipe, field);
        f.Swipe.ShowRevivalPanel();
        Assert.True(f.Swipe.PanelRevive.activeSelf);
        Assert.True(f.Swipe.IsPanelShown);
        Assert.Equal("x2", f.Swipe.TxtReviveAds.text);
    }

    [Fact]
    public void MatchWithoutItsBallOrRunner_SaysSo_AndStandsDown_InsteadOfFailingEveryFrame()
    {
        GameConstants.ResetStatics();
        using var host = new HeadlessHost();
        GameConstants.GameMode = 1;
        SwipeScript swipe = null!;
        host.Engine.Build(() => swipe = new GameObject("Ball").AddComponent<SwipeScript>());
        host.Step(1);
        host.Press(new System.Numerics.Vector2(400, 300));
        host.Step(2);
        host.Release();
        host.Step(30);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Message.Contains("failed", StringComparison.Ordinal));
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("rigid body", StringComparison.Ordinal));
        Assert.False(swipe.enabled);
    }
}
