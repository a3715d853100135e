/*
 * Plays through the registered game scenes on a headless host with a fixed seed, going from splash
 * to menu to match and back. Each stage waits for a scene name or a panel before the next click,
 * so the steps depend on their order. The bot is reached through static fields, which the finally
 * block clears so that later tests do not start with it attached.
 */
using Stumpvale.Game;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Frontend;

/// <summary>The whole game from launch: splash, menu, a match played by the bot, back to the menu.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class EndToEndTests
{
    [Fact]
    public void Launch_Menu_MatchToGameOver_BackToMenu_ShowsTheNewCoinTotal()
    {
        GameConstants.ResetStatics();
        LaunchOptions.Reset();
        using var host = new HeadlessHost(GameScenes.Register, seed: 2024);
        host.Audio.KeepRecords = false;
        try
        {
            host.LoadScene(GameScenes.Splash);
            // Together with the next wait this pins the splash: still showing at 3.9 seconds, gone
            // by about 4.2.
            host.RunSeconds(3.9f);
            Assert.Equal(GameScenes.Splash, host.Engine.ActiveScene!.name);
            Assert.True(host.RunUntil(() => host.Engine.ActiveScene!.name == GameScenes.MainMenu, 0.3f));
            int coinsBefore = GameConstants.TotalCoins;
            Assert.Equal(100, coinsBefore);

            // The bot plays one match; it comes into the match scene with the session.
            var session = AutoplayBot.Session = new AutoplaySession(1, null);
            // Session and touches are both set before the click, because the click leads into the
            // match scene where the bot starts.
            AutoplayBot.Touches = new HeadlessTouchInput(host);
            host.Click("BtnMode1");
            Assert.True(host.RunUntil(() => host.Engine.ActiveScene!.name == GameScenes.Match, 2f));
            Assert.Equal(1, GameConstants.GameMode);
            var swipe = host.Engine.FindAll<SwipeScript>().Single();
            Assert.True(host.RunUntil(() => swipe.PanelGameOver.activeSelf, 600f), "the match did not reach game over");
            host.Step(2);
            Assert.Single(session.Lines);
            // Every coin is accounted for: the opening 100, plus what the session was paid, minus
            // what it spent.
            Assert.Equal(coinsBefore + session.CoinsPaidIn - session.CoinsSpent, GameConstants.TotalCoins);
            Assert.Equal(1, GameConstants.TotalGamePlay);

            host.Click("BtnMenu");
            Assert.True(host.RunUntil(() => host.Engine.ActiveScene!.name == GameScenes.MainMenu, 1f));
            host.Step(2);
            Assert.Equal(GameConstants.TotalCoins.ToString(System.Globalization.CultureInfo.InvariantCulture),
                host.Get<Text>("TxtTotalCoins").text);
            // ModeScores reads the best of the mode held in GameMode, so the mode is set before
            // the read.
            GameConstants.GameMode = 1;
            int best = GameConstants.ModeScores;
            Assert.True(best > 0, "the bot scored nothing");
            Assert.Contains(host.Engine.FindAll<Text>(), t => t.text == "Best Scores : " + best);
        }
        finally
        {
            AutoplayBot.Session = null;
            AutoplayBot.Touches = null;
        }
    }
}
