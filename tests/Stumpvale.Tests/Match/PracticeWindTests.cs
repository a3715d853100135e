using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>Practice's wind control: the pick blows at every attempt, is kept for the next practice, and nothing of practice is paid.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class PracticeWindTests
{
    static void Pick(MatchFixture f, WindChoice choice)
    {
        f.Host.Click("BtnWindPick");
        Assert.True(f.Find("PanelWindPick").activeSelf);
        f.Host.Click("BtnWind_" + Array.IndexOf(WindChoice.All, choice));
        Assert.False(f.Find("PanelWindPick").activeSelf);
    }

    // Safe outcomes, one reset each, until the wind of every attempt of a whole schedule (13 resets) is seen.
    static List<float> WindsOverResets(MatchFixture f, int resets)
    {
        var winds = new List<float>();
        for (int i = 0; i < resets; i++)
        {
            Assert.True(f.Host.RunUntil(() => f.Swipe.IsRunnerReached, 3f));
            f.RunToReady();
            winds.Add(f.Swipe.windSpeed);
        }
        return winds;
    }

    [Theory]
    [InlineData(4, -400f)] // left, strongest
    [InlineData(6, 300f)]  // right, middle
    [InlineData(1, 0f)]    // no wind
    public void AFixedPick_BlowsAtOnce_AndAtEveryAttempt_WithItsIndicator(int pick, float wind)
    {
        using var f = new MatchFixture(mode: 4);
        Pick(f, WindChoice.All[pick]);
        Assert.Equal(wind, f.Swipe.windSpeed);
        Assert.Equal("Wind: " + WindChoice.All[pick].Caption, f.Find("TxtWindChoice").GetComponent<Text>()!.text);
        f.CloseTutorial();
        Assert.All(WindsOverResets(f, 13), w => Assert.Equal(wind, w));
        if (wind != 0) Assert.True(f.Swipe.PanelWind[Array.IndexOf(SwipeScript.WindValues, (int)wind)].activeSelf);
        else Assert.DoesNotContain(f.Swipe.PanelWind, p => p.activeSelf);
        // A chosen wind is no windy attempt of the schedule: nothing of practice is counted.
        Assert.Equal(0, f.Swipe.swingCounter);
    }

    [Fact]
    public void TheUsualSchedule_ComesBack_AndThePickIsKeptForTheNextPractice()
    {
        using var f = new MatchFixture(mode: 4);
        Assert.Equal("Wind: Usual winds", f.Find("TxtWindChoice").GetComponent<Text>()!.text);
        Pick(f, WindChoice.Fixed(5));
        f.CloseTutorial();
        WindsOverResets(f, 2);
        Pick(f, WindChoice.Schedule);
        Assert.Equal(0f, f.Swipe.windSpeed);
        // From here the schedule's counter goes on: windy only at its attempts.
        var winds = WindsOverResets(f, 13);
        Assert.Contains(winds, w => w == 0);
        Assert.Equal(WindChoice.Schedule.Code, PlayerPrefs.GetInt(WindChoice.StoredKey));

        Pick(f, WindChoice.Fixed(0));
        f.Load();
        Assert.Equal(WindChoice.Fixed(0), f.Swipe.PracticeWind);
        Assert.Equal("Wind: Right 200", f.Find("TxtWindChoice").GetComponent<Text>()!.text);
    }

    [Fact]
    public void OnlyPracticeHasTheControl_AndAClosedPracticePaysNothing()
    {
        using (var classic = new MatchFixture(mode: 1))
            Assert.Null(classic.Host.Find("BtnWindPick"));

        using var f = new MatchFixture(mode: 4, profile: () => GameConstants.TotalCoins = 100);
        f.Swipe.score = 120;
        f.Swipe.HandleGameOver();
        Assert.Equal(100, GameConstants.TotalCoins);
        GameConstants.GameMode = 4;
        Assert.Equal(0, GameConstants.ModeScores);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    [InlineData(99)]
    [Trait("Tier", "Unit")]
    public void AnUnknownStoredPick_IsTheSchedule(int code) => Assert.Equal(WindChoice.Schedule, WindChoice.FromCode(code));
}
