using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Stumpvale.Tests.Match;
using Xunit;

namespace Stumpvale.Tests.Profile;

/// <summary>The texts of the trophies whose conditions are easy to misdescribe, checked against how the match awards them.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class TrophyTextTests
{
    static string Desc(int type, int number) => TrophyCatalog.Shared(type).trophies[number].trophyDesc;

    static bool Won(int type, int number)
    {
        GameConstants.TrophyType = type;
        GameConstants.TrophyNumber = number;
        return GameConstants.IsTrophyUnlocked;
    }

    [Theory]
    // Won by releases (and unthrown safe batsmen), a run-out included: misses play no part.
    [InlineData(2, 5, "50 balls", "miss")]
    // Wind only ever blows on every other attempt, so "throws running" can never happen.
    [InlineData(2, 8, "two windy throws", "running")]
    [InlineData(3, 4, "five windy throws", "running")]
    public void Description_SaysHowTheTrophyIsWon(int type, int number, string says, string mustNotSay)
    {
        var desc = Desc(type, number);
        Assert.Contains(says, desc, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(mustNotSay, desc, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ArmOfIron_IsWonByTheFiftiethRelease_EvenARunOut()
    {
        using var f = new MatchFixture(mode: 1, profile: () => GameConstants.MisRunOuts = 49);
        f.Flick(300, 0.8f);
        var target = f.Swipe.Stumps[f.Swipe.targetStump];
        f.Swipe.CallOnCollisionEnter(new Collision(target, target.GetComponentInChildren<Collider>(), default, default));
        Assert.Equal(1, GameConstants.TotalRunOuts);
        Assert.True(Won(2, 5));
        Assert.Equal(0, f.Swipe.Stats.Misses);
    }

    [Fact]
    public void Wind_NeverBlowsOnTwoAttemptsInARow()
    {
        using var f = new MatchFixture(mode: 2);
        // The clock must not end the match before the schedule has come round twice.
        f.Swipe.timer = 100000;
        f.CloseTutorial();
        bool previousWindy = false;
        int windy = 0;
        // Two full rounds of the wind schedule (13 resets each), every attempt a safe batsman.
        for (int attempt = 0; attempt < 28; attempt++)
        {
            f.RunToReady(20f);
            bool isWindy = f.Swipe.windSpeed != 0;
            Assert.False(previousWindy && isWindy, $"wind on attempts {attempt - 1} and {attempt}");
            if (isWindy) windy++;
            previousWindy = isWindy;
            f.Host.RunUntil(() => f.Swipe.IsResetCalled, 20f);
        }
        Assert.True(windy >= 6, $"only {windy} windy attempts");
    }
}
