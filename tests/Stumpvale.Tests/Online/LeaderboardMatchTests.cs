using Stumpvale.Game;
using Stumpvale.Game.Match;
using Stumpvale.Game.Online;
using Stumpvale.Game.Scenes;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Stumpvale.Tests.Match;
using Xunit;

namespace Stumpvale.Tests.Online;

[Collection("Engine"), Trait("Tier", "Scene")]
public class LeaderboardMatchTests
{
    [Fact]
    public void GameOverOfALinkedPlayer_PutsTheNewTotalOnTheEmbeddedBoard()
    {
        var dir = Directory.CreateTempSubdirectory("stumpvale-board-");
        var db = RealtimeDatabase.OpenEmbedded(dir.FullName);
        try
        {
            using var f = new MatchFixture(mode: 1, profile: () =>
            {
                GameConstants.IsFBLinked = true;
                GameConstants.UserID = "local-1";
                GameConstants.UserName = "Ravi";
                GameConstants.UserEmail = "ravi@example.com";
            });
            // After the host: its services set puts its own (none) behind the facade when it starts.
            Stumpvale.Platform.Online.Use(db, null);
            HandleLB lb = null!;
            f.Host.Engine.Build(() => lb = new GameObject("PersistantObject").AddComponent<HandleLB>());
            f.Host.Step(1);
            GameConstants.TotalScores = 100;
            f.Swipe.score = 180;
            f.Swipe.HandleGameOver();
            Assert.Equal(280, GameConstants.TotalScores);

            var end = DateTime.UtcNow.AddSeconds(10);
            while (lb.HighScores.Count == 0 && DateTime.UtcNow < end) { f.Host.Step(1); Thread.Sleep(2); }
            var row = Assert.Single(lb.HighScores);
            Assert.Equal(("280", "Ravi", "local-1"), (row.score, row.name, row.id));
        }
        finally
        {
            Stumpvale.Platform.Online.Clear();
            db.Dispose();
            dir.Delete(true);
        }
    }

    [Fact]
    public async Task ADailyGameOver_PutsTheDaysScoreOnTheDaysBoard_ShownUnderToday_WithTheRankOfTheDay()
    {
        LaunchOptions.Reset();
        LaunchOptions.Date = new DateOnly(2026, 12, 24);
        try
        {
            using (var f = new OnlineFixture(profile: () =>
            {
                GameConstants.IsFBLinked = true;
                GameConstants.UserID = "local-1";
                GameConstants.UserName = "Ravi";
                GameConstants.UserEmail = "ravi@example.com";
            }))
            {
                // Two others played the day already, one better.
                await f.Db.Child("DailyLeaders_2026-12-24").RunTransaction(_ => TransactionResult.Success(new System.Text.Json.Nodes.JsonArray
                {
                    new System.Text.Json.Nodes.JsonObject { ["score"] = 90, ["name"] = "Asha", ["email"] = "a@example.com", ["id"] = "a" },
                    new System.Text.Json.Nodes.JsonObject { ["score"] = 10, ["name"] = "Bo", ["email"] = "b@example.com", ["id"] = "b" },
                }));

                GameConstants.GameMode = DailyChallenge.Mode;
                f.Host.Engine.RegisterScene(GameScenes.Match, MatchScene.Build);
                f.Host.LoadScene(GameScenes.Match);
                f.Host.Step(1);
                var swipe = f.Host.Get<SwipeScript>("Ball");
                swipe.score = 42;
                swipe.revivalFactor = 0;
                swipe.ShowRevivalPanel();
                Assert.True(swipe.PanelGameOver.activeSelf);

                f.Host.LoadScene(GameScenes.MainMenu);
                f.Host.Step(1);
                f.Screen.ShowHideLB();
                f.Host.Click("BtnTabToday");
                Assert.True(f.Until(() => f.Screen.LB_Name!.text.Contains("Ravi")), f.Screen.LB_Name!.text);
                Assert.Equal("Asha\nRavi\nBo\n", f.Screen.LB_Name.text);
                Assert.Equal(("2", "Ravi", "42"), (f.Screen.LB_MyRank!.text, f.Screen.LB_MyName!.text, f.Screen.LB_MyPoints!.text));
                Assert.Equal("#2 of 3 today", f.Screen.TxtGlobalRank!.text);
                Assert.Equal("Today's challenge, 2026-12-24 (UTC)", f.Screen.TxtLBNote!.text);
                f.Host.Click("BtnTabAllTime");
                Assert.False(f.Screen.IsTodayShown);
                Assert.Equal("Top 100 total scores", f.Screen.TxtLBNote.text);
                Assert.DoesNotContain("Asha", f.Screen.LB_Name.text);

                // The next day's board starts empty.
                LaunchOptions.Date = new DateOnly(2026, 12, 25);
                f.Host.Click("BtnTabToday");
                Assert.True(f.Until(() => f.Screen.LB_Name!.text == ""));
                Assert.Equal("Play today's challenge to join the day's board", f.Screen.TxtGlobalRank!.text);
                Assert.Equal("-", f.Screen.LB_MyRank!.text);
            }
        }
        finally { LaunchOptions.Reset(); }
    }
}
