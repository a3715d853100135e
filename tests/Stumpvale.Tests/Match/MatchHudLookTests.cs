using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>The match screen's looks that carry meaning: the tutorial's wording per mode, the greyed ball slots,
/// the coin button that cannot be paid, the wind under the dim, the clock's last ten seconds.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class MatchHudLookTests
{
    [Theory]
    [InlineData(1, "marked stump", "Mind the wind")]
    [InlineData(2, "marked stump", "clock is already running")]
    [InlineData(3, "Only one stump stands", "Mind the wind")]
    public void Tutorial_FitsTheMode_AndItsHandShowsTheFlickUntilItCloses(int mode, string goal, string end)
    {
        using var f = new MatchFixture(mode: mode);
        var body = f.Find("TxtTutBody").GetComponent<Text>()!.text;
        Assert.Contains(goal, body);
        Assert.Contains(end, body);
        if (mode == 3) Assert.DoesNotContain("marked", body);
        var hand = f.Find("ImgTutorialHand");
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 90; i++)
        {
            f.Host.Step(1);
            var y = hand.GetComponent<RectTransform>()!.ScreenRect.center.Y;
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
        }
        Assert.True(hand.activeSelf);
        // It starts on the ball and rises about as far as a real flick.
        Assert.InRange(highest - lowest, 250f, 320f);
        f.CloseTutorial();
        f.Host.Step(1);
        Assert.False(hand.activeSelf);
    }

    [Fact]
    public void LostBalls_LeaveGreyedSlots_InTheModesThatLoseThem()
    {
        using (var f = new MatchFixture(mode: 1))
        {
            f.CloseTutorial();
            // Nobody throws: the runner is safe and a ball is lost.
            Assert.True(f.Host.RunUntil(() => f.Swipe.ballCount == 1, 5f));
            Assert.False(f.Swipe.UIBalls[0].activeSelf);
            Assert.True(f.Find("UIBallSlot_0").activeSelf);
        }
        using (var f = new MatchFixture(mode: 2))
            Assert.False(f.Find("UIBallSlot_0").activeSelf);
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(50, false)]
    public void CoinButton_LooksDisabled_WhenThePriceIsMoreThanTheCoins(int coins, bool poor)
    {
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.TotalCoins = coins);
        f.Swipe.ShowRevivalPanel();
        f.Host.Step(1);
        var look = f.Find("BtnReviveCoins").GetComponent<ReviveCoinsLook>()!;
        Assert.Equal(poor, look.LooksDisabled);
        Assert.Equal(poor, f.Find("TxtReviveCoinsShort").activeSelf);
        // The labels the match fills keep their texts.
        Assert.Equal("50", f.Swipe.TxtReviveCoins.text);
        Assert.Equal("x2", f.Swipe.TxtReviveAds.text);
    }

    [Fact]
    public void Wind_HidesUnderTheRevivalDim_AndComesBackAfterIt()
    {
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.TotalCoins = 500);
        f.Swipe.windIndex = 1;
        f.Swipe.PanelWind[1].SetActive(true);
        var box = f.Find("PanelWindBox").GetComponent<RectTransform>()!;
        f.Host.Step(1);
        Assert.Equal(1f, box.alpha);
        f.Swipe.ballCount = 3;
        f.Swipe.ShowRevivalPanel();
        f.Host.Step(1);
        Assert.Equal(0f, box.alpha);
        f.Swipe.RevivedFromCoins();
        f.Host.Step(1);
        Assert.Equal(1f, box.alpha);
    }

    [Fact]
    public void Clock_TurnsRed_AndItsBarDrains_InTheLastTenSeconds()
    {
        using var f = new MatchFixture(mode: 2);
        var bar = f.Find("TimerBar").GetComponent<Image>()!;
        var label = f.Swipe.TxtTimer;
        var normal = label.color;
        f.Host.RunSeconds(3.2f);
        Assert.InRange(bar.fillAmount, 55f / 60f, 58f / 60f);
        Assert.Equal(normal, label.color);
        Assert.True(f.Host.RunUntil(() => f.Swipe.timer == 10, 60f));
        f.Host.Step(1);
        Assert.Equal(ClockLook.Warning, label.color);
        Assert.Equal("10", label.text);
        Assert.InRange(bar.fillAmount, 9f / 60f, 10.1f / 60f);
    }
}
