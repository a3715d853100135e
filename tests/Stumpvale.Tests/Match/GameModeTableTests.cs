using Stumpvale.App;
using Stumpvale.Game;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>The modes are rows of one table: a row added here (and only here) is a mode of the menu, the match and the command line.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class GameModeTableTests
{
    // Ten seconds at the lone stump, 5 + streak a target contact, and no coins for the score.
    static readonly GameModeRules Blitz = new(6, MatchEnd.Clock, true, new WicketScoring(5, 2, false, true), RevivalGift.ClockTime, false,
        new ModeCard("BLITZ", "Ten seconds at the lone stump"))
    { ClockSeconds = 10, RevivalSeconds = 5 };

    /// <summary>Adds a row for the length of a test and takes it out again, also when the test fails.</summary>
    sealed class AddedMode : IDisposable
    {
        readonly int _mode;
        public AddedMode(GameModeRules rules)
        {
            GameModes.Add(rules);
            _mode = rules.Mode;
        }
        public void Dispose() => GameModes.Remove(_mode);
    }

    [Fact]
    public void AFifthRow_HasItsMenuCard_AndPlaysToGameOverByItsRules()
    {
        using var added = new AddedMode(Blitz);
        GameConstants.ResetStatics();
        LaunchOptions.Reset();
        using var host = new HeadlessHost(GameScenes.Register, seed: 31);
        host.Audio.KeepRecords = false;
        try
        {
            host.LoadScene(GameScenes.MainMenu);
            host.Step(1);

            // The card: last of six, with its title, its line and its best, all within the band above PLAY.
            var card = host.Find("BtnMode6")!;
            Assert.True(card.activeInHierarchy);
            Assert.Equal("BLITZ", card.transform.Find("TxtMode")!.gameObject.GetComponent<Text>()!.text);
            Assert.Equal("Ten seconds at the lone stump", card.transform.Find("TxtAbout")!.gameObject.GetComponent<Text>()!.text);
            Assert.Equal("Best Scores : 0", card.transform.Find("TxtScore")!.gameObject.GetComponent<Text>()!.text);
            var rects = Enumerable.Range(1, 6).Select(m => host.Find("BtnMode" + m)!.GetComponent<RectTransform>()!.ScreenRect)
                .Append(host.Find("BtnPlay")!.GetComponent<RectTransform>()!.ScreenRect).ToList();
            for (int i = 0; i + 1 < rects.Count; i++)
            {
                // Screen rectangles rise with y: each lies wholly above the next.
                Assert.True(rects[i + 1].y + rects[i + 1].height <= rects[i].y + 0.5f, $"card {i + 1} runs into the piece below it");
                Assert.InRange(rects[i].x, 0f, Screen.width - rects[i].width);
            }

            int coins = GameConstants.TotalCoins;
            var session = AutoplayBot.Session = new AutoplaySession(1, null);
            AutoplayBot.Touches = new HeadlessTouchInput(host);
            host.Click(card); // chooses the mode
            host.Click("BtnPlay");
            Assert.True(host.RunUntil(() => host.Engine.ActiveScene!.name == GameScenes.Match, 2f));
            Assert.Equal(6, GameConstants.GameMode);
            var swipe = host.Engine.FindAll<SwipeScript>().Single();
            host.Step(1);

            // Its rules at the first frame: the clock from 10, the target alone, no ball indicators.
            Assert.True(swipe.PanelTimer.activeSelf);
            Assert.Equal(10, swipe.timer);
            Assert.Equal([swipe.targetStump], Enumerable.Range(0, swipe.Stumps.Length).Where(i => swipe.Stumps[i].activeSelf));
            Assert.All(swipe.UIBalls, b => Assert.False(b.activeSelf));

            Assert.True(host.RunUntil(() => swipe.PanelGameOver.activeSelf, 120f), "the fifth mode never reached game over");
            host.Step(2);
            Assert.Contains("mode=6", Assert.Single(session.Lines));
            Assert.InRange(Time.time, 10f, 60f); // ended by its own clock, with no revival bought (no coins)
            Assert.True(swipe.score > 0, "the bot scored nothing");
            // No coins for the score; the best goes under the row's key.
            Assert.Equal(coins, GameConstants.TotalCoins);
            Assert.Equal(swipe.score, PlayerPrefs.GetInt(Blitz.BestScoreKey));
            Assert.Equal("KWB_MScore_6", Blitz.BestScoreKey);

            int best = swipe.score;
            host.Click("BtnMenu");
            Assert.True(host.RunUntil(() => host.Engine.ActiveScene!.name == GameScenes.MainMenu, 1f));
            host.Step(1);
            Assert.Equal("Best Scores : " + best, host.Find("BtnMode6")!.transform.Find("TxtScore")!.gameObject.GetComponent<Text>()!.text);
        }
        finally
        {
            AutoplayBot.Session = null;
            AutoplayBot.Touches = null;
        }
    }

    [Fact]
    public void TheCommandLine_TakesTheModesOfTheTable()
    {
        Assert.False(CommandLine.Parse(["--mode", "6"]).Ok);
        using (new AddedMode(Blitz))
        {
            Assert.Equal(6, CommandLine.Parse(["--mode", "6"]).Options!.Mode);
            Assert.Equal("--mode needs a whole number from 1 to 6, not '7'", CommandLine.Parse(["--mode", "7"]).Error);
        }
        Assert.False(CommandLine.Parse(["--mode", "6"]).Ok);
        Assert.Equal([1, 2, 3, 4, 5], GameModes.All.Select(m => m.Mode));
    }

    [Fact]
    public void AModeNumberOutsideTheTable_PlaysAsTheClassicMatch_ButNeverEnds()
    {
        var other = GameModes.For(9);
        Assert.Null(GameModes.Find(9));
        Assert.Equal((MatchEnd.Never, false, WicketScoring.Standard, RevivalGift.ClockTime, true, (ModeCard?)null, "KWB_MScore_9"),
            (other.End, other.OnlyTargetStands, other.Scoring, other.Revival, other.GameOverPaysCoins, other.Card, other.BestScoreKey));
        // Practice is such a mode with a card, that pays nothing, keeps no best and lets the player pick the wind.
        Assert.Equal(other with { Mode = 4, Card = GameModes.Practice.Card, GameOverPaysCoins = false, KeepsBest = false, ChoosesWind = true },
            GameModes.Practice);
        Assert.Throws<ArgumentException>(() => GameModes.Add(GameModes.Other(2)));
    }
}
