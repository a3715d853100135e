using Stumpvale.Game.Online;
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
}
