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
        var refused = new System.Collections.Concurrent.ConcurrentQueue<string>();
        f.Outbox!.Refused += (e, _) => refused.Enqueue(e.Payload);
        f.Outbox.Add(OutboxKinds.Board, "{\"score\": \"lots\"");    // an entry edited or damaged in the file: it must not block the rest
        f.Service.WM_SetLB();
        // The damaged entry may have left already (it needs no server to be refused); the match's two wait.
        Assert.Equal([OutboxKinds.Board, OutboxKinds.Best], f.Outbox.Pending().Where(e => OutboxKinds.BodyOf(e) != null).Select(e => e.Kind));
        f.Host.Step(20);
        Assert.Equal(2, f.Outbox.Pending().Count(e => OutboxKinds.BodyOf(e) != null));

        server.Down = false;
        f.Reach.Reachable = true;
        f.Outbox.Nudge();
        Assert.True(f.Until(() => f.Outbox.Count == 0));
        Assert.Equal(["{\"score\": \"lots\""], refused);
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

    [Theory]
    [InlineData("the daily board of {0} is closed (today is {1} in UTC)", true)]
    [InlineData("this account is suspended; it cannot write the board", false)]
    public async Task Yesterdays_DailyMatch_RefusedByTheServer_IsTooLateOnlyWhenItsBoardClosed(string reason, bool tooLate)
    {
        var server = new SwitchableStore { Down = true };
        using var f = new OnlineFixture(profile: Linked, server: server, retry: Quick);
        var today = DateOnly.FromDateTime(WallClock.UtcNow.UtcDateTime);
        var day = today.AddDays(-1);
        DailyHistory.Add(day, 61);
        Assert.True(await DailyBoard.Submit(day, 61, "p-1", "Pat", "pat@example.com"));
        // The server's own clock says the day is over (past its grace), or it refuses the player for another reason.
        server.Refuses = new DatabaseException("The board server refused a write (403, Pat): "
            + string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, DailyChallenge.DayText(day), DailyChallenge.DayText(today)))
        { Status = 403 };
        server.Down = false;
        f.Outbox!.Nudge();
        Assert.True(f.Until(() => f.Outbox.Count == 0));
        // The refusal is handled on the main loop a frame or two later; a notice that is due shows within the bound.
        Assert.Equal(tooLate, f.Until(() => f.Obj("PanelOnlineNotice").activeSelf, wallSeconds: tooLate ? 10 : 0.5f));
        Assert.Equal(tooLate, Assert.Single(DailyHistory.All()).TooLate);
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
