using Stumpvale.Game.Online;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Stumpvale.Tests.Match;

/// <summary>The bot that plays through touches: repeatable with a seed.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class AutoplayTests(ITestOutputHelper output)
{
    internal static (int code, AutoplaySession session, HeadlessHost host) Run(int matches, int mode, int seed)
    {
        GameConstants.ResetStatics();
        var host = new HeadlessHost(GameScenes.Register, seed: seed);
        host.Audio.KeepRecords = false;
        // The bot builds the long-lived services as the window host does; they find a board here, as in the game.
        Stumpvale.Platform.Online.Use(new RealtimeDatabase(new MemoryRealtimeStore()), null);
        var (code, session) = AutoplayBot.Play(host, matches, mode, null);
        return (code, session, host);
    }

    [Fact]
    public void FixedSeed_GivesTheSameSummaryTwice()
    {
        var (c1, s1, h1) = Run(3, 1, 77);
        h1.Dispose();
        var (c2, s2, h2) = Run(3, 1, 77);
        h2.Dispose();
        Assert.Equal(0, c1);
        Assert.Equal(0, c2);
        Assert.Equal(3, s1.Lines.Count);
        Assert.Equal(s1.Lines, s2.Lines);
        foreach (var l in s1.Lines) output.WriteLine(l);
        Assert.All(s1.Lines, l => Assert.Matches(@"^match \d+ mode=1 score=\d+ throws=\d+ runouts=\d+ misses=\d+ safes=\d+ revivals=\d+ trophies=\d+ frames=\d+ seconds=\d+\.\d\d$", l));
    }

    [Theory]
    [InlineData(Game.ReviveChoice.Video)]
    [InlineData(Game.ReviveChoice.None)]
    public void ReviveChoice_VideoWatchedToTheEndRevivesAndWinsTheTrophy_NoneDeclines(Game.ReviveChoice choice)
    {
        Game.LaunchOptions.Revive = choice;
        try
        {
            var (code, session, host) = Run(2, 1, 5);
            using (host)
            {
                Assert.Equal(0, code);
                foreach (var l in session.Lines) output.WriteLine(l);
                var revivals = session.Lines.Select(l => int.Parse(System.Text.RegularExpressions.Regex.Match(l, @"revivals=(\d+)").Groups[1].Value)).ToArray();
                GameConstants.TrophyType = 1;
                GameConstants.TrophyNumber = 0;
                if (choice == Game.ReviveChoice.Video)
                {
                    // Two revivals a match, each by a video watched to the end; the coins are left alone.
                    Assert.All(revivals, r => Assert.Equal(2, r));
                    Assert.True(GameConstants.IsTrophyUnlocked);
                    Assert.Equal(0, session.CoinsSpent);
                    Assert.True(host.Logs.Contains("watched to the end"));
                }
                else
                {
                    Assert.All(revivals, r => Assert.Equal(0, r));
                    Assert.False(GameConstants.IsTrophyUnlocked);
                }
            }
        }
        finally { Game.LaunchOptions.Revive = Game.ReviveChoice.Coins; }
    }

    [Fact]
    public async Task ASignedInBotMatch_InTheHeadlessHost_ReachesTheBoard()
    {
        GameConstants.ResetStatics();
        var test = GameServices.ForTests();
        var log = new MemoryLogSink();
        using var db = RealtimeDatabase.OpenEmbedded(test.DataDir);
        using var services = new GameServices
        {
            DataDir = test.DataDir, OwnsDataDir = true, Preferences = test.Preferences, Application = test.Application,
            Audio = test.Audio, LogSinks = [log], Database = db, Login = new LocalSocialLogin(test.DataDir, _ => { }),
        };
        services.Install();
        SplashScript.WriteFirstTimeValues();
        GameConstants.UserID = "local-bot"; GameConstants.UserName = "Bot"; GameConstants.UserEmail = ""; GameConstants.IsFBLinked = true;
        Assert.Equal(0, AutoplayBot.RunHeadless(services, 1, 1, 5, TextWriter.Null));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("PersistantObject"));
        var end = DateTime.UtcNow.AddSeconds(10);
        string? board = null;
        while (DateTime.UtcNow < end && (board = (await db.Store.ReadAsync(HandleLB.BoardKey)).Json) == null) await Task.Delay(20);
        Assert.NotNull(board);
        Assert.Contains("\"local-bot\"", board);
    }

    [Fact]
    public void RunHeadless_PrintsOneLineAMatch_AndEndsWithZero()
    {
        GameConstants.ResetStatics();
        var text = new StringWriter();
        using var services = GameServices.ForTests();
        Assert.Equal(0, AutoplayBot.RunHeadless(services, 2, 3, 5, text));
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Contains("mode=3", l));
    }
}
