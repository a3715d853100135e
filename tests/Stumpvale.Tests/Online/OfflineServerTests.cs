using Stumpvale.Game.Match;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

/// <summary>A server set but out of reach: the game plays on, what the board needs waits in the outbox, the leaderboard says it is offline.</summary>
[Collection("Engine"), Trait("Tier", "Scene")]
public class OfflineServerTests
{
    static readonly RetryPolicy Quick = new() { First = TimeSpan.FromMilliseconds(10), Longest = TimeSpan.FromMilliseconds(50) };

    static void Linked()
    {
        GameConstants.IsFBLinked = true;
        GameConstants.UserID = "p-1";
        GameConstants.UserName = "Pat";
        GameConstants.UserEmail = "pat@example.com";
    }

    [Fact]
    public void ScoresWaitInTheOutbox_WhileTheServerIsDown_AndReachTheBoardWhenItAnswers()
    {
        var server = new SwitchableStore { Down = true };
        using var f = new OnlineFixture(profile: Linked, server: server, retry: Quick);
        f.Reach.Reachable = false;
        GameConstants.TotalScores = 640;
        f.Outbox!.Add(OutboxKinds.Board, "{\"score\": \"lots\"");    // an entry edited or damaged in the file: it must not block the rest
        f.Service.WM_SetLB();
        Assert.Equal([OutboxKinds.Board, OutboxKinds.Board, OutboxKinds.Best], f.Outbox.Pending().Select(e => e.Kind));
        f.Host.Step(20);
        Assert.NotEmpty(f.Outbox.Pending());

        server.Down = false;
        f.Reach.Reachable = true;
        f.Outbox.Nudge();
        Assert.True(f.Until(() => f.Outbox.Count == 0));
        var record = Assert.Single(f.Board());
        Assert.Equal(640, (long)record!["score"]!);
        Assert.Equal("p-1", (string)record["id"]!);
    }

    [Fact]
    public void TheLeaderboardOffline_ShowsTheLastBoardReceived_WithItsAge_AndSaysItIsOffline()
    {
        var server = new SwitchableStore();
        using var f = new OnlineFixture(profile: Linked, server: server, retry: Quick);
        f.Store((300, "Ana", "a"), (200, "Pat", "p-1"));
        Assert.True(f.Until(() => f.Service.HighScores.Count == 2));
        Assert.True(File.Exists(Path.Combine(f.Host.DataDir, HandleLB.BoardCacheFile)));

        server.Down = true;
        f.Reach.Reachable = false;
        f.Host.Click(f.Obj("BtnLeaderboard"));
        Assert.True(f.Screen.flag);
        Assert.False(f.Obj("PanelNoInternet").activeSelf);
        Assert.Equal("Ana\nPat\n", f.Screen.LB_Name!.text);
        Assert.Equal("Offline: the board as it was just now", f.Screen.TxtLBNote!.text);
        Assert.Equal("Offline: the board as it was 3 h ago", ShowLB.BoardNote(false, false, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddHours(3.5)));
        Assert.Equal("Offline: no board received yet", ShowLB.BoardNote(false, false, null, DateTimeOffset.UnixEpoch));
    }

    [Fact]
    public void TheLastBoardReceived_IsKeptBesideTheOutbox_NotInADataFolderThatMustNotBeWritten()
    {
        var run = Directory.CreateTempSubdirectory("stumpvale-run-").FullName;
        try
        {
            using var f = new OnlineFixture(profile: Linked, server: new SwitchableStore(), retry: Quick, onlineDir: run);
            f.Store((300, "Ana", "a"));
            Assert.True(f.Until(() => f.Service.HighScores.Count == 1));
            Assert.True(File.Exists(Path.Combine(run, HandleLB.BoardCacheFile)));
            Assert.False(File.Exists(Path.Combine(f.Host.DataDir, HandleLB.BoardCacheFile)));
        }
        finally { Directory.Delete(run, true); }
    }

    [Fact]
    public async Task ADailyMatchThatArrivesAfterItsDayClosed_StaysInTheHistory_AndTheGameSaysItCameTooLate()
    {
        var server = new SwitchableStore { Down = true };
        using var f = new OnlineFixture(profile: Linked, server: server, retry: Quick);
        var day = DateOnly.FromDateTime(WallClock.UtcNow.UtcDateTime).AddDays(-3);
        DailyHistory.Add(day, 88);
        Assert.True(await DailyBoard.Submit(day, 88, "p-1", "Pat", "pat@example.com"));
        server.Down = false;
        f.Outbox!.Nudge();
        Assert.True(f.Until(() => f.Obj("PanelOnlineNotice").activeSelf));
        var said = f.Host.Get<Text>("TxtOnlineNotice").text;
        Assert.Contains("came too late", said);
        Assert.Contains(DailyChallenge.DayText(day), said);
        Assert.Equal(0, f.Outbox.Count);
        var kept = Assert.Single(DailyHistory.All());
        Assert.Equal((day, 88, true), (kept.Date, kept.Score, kept.TooLate));
    }
}
