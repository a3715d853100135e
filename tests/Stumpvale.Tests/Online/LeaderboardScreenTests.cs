using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Stumpvale.Tests.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

[Collection("Engine"), Trait("Tier", "Scene")]
public class LeaderboardScreenTests
{
    static List<Scores> Rows(params (string score, string name, string id)[] rs) => rs.Select(r => new Scores(r.score, r.name, r.id)).ToList();

    [Fact]
    public void Columns_RankFromTheTop_OwnRowIsTheLowerRankedOfTwo_EmptyBoardKeepsTheOwnRow()
    {
        using var f = new OnlineFixture(profile: () => GameConstants.UserID = "me");
        var lb = f.Screen;
        f.Service.HighScores = Rows(("10", "Low", "me"), ("20", "Mid", "b"), ("30", "Top", "me"));
        lb.GetScoreLB();
        Assert.Equal("1\n2\n3\n", lb.LB_Rank!.text);
        Assert.Equal("Top\nMid\nLow\n", lb.LB_Name!.text);
        Assert.Equal("30\n20\n10\n", lb.LB_Points!.text);
        Assert.Equal(("3", "Low", "10"), (lb.LB_MyRank!.text, lb.LB_MyName!.text, lb.LB_MyPoints!.text));

        f.Service.HighScores = new();
        lb.GetScoreLB();
        Assert.Equal(("", "", ""), (lb.LB_Rank.text, lb.LB_Name.text, lb.LB_Points.text));
        Assert.Equal(("3", "Low", "10"), (lb.LB_MyRank.text, lb.LB_MyName.text, lb.LB_MyPoints.text));
    }

    [Theory]
    [InlineData("<b>bold</b>", "<\u200Bb>bold<\u200B/b>")]
    [InlineData("<color=red>x", "<\u200Bcolor=red>x")]
    [InlineData("two\nlines", "two lines")]
    [InlineData("Αλέξανδρος Παπαδόπουλος", "Αλέξανδρος Παπαδό\u2026")]
    [InlineData("Дмитрий", "Дмитрий")]
    [InlineData("", "")]
    public void Names_AreEscaped_KeptToOneLine_AndCut(string stored, string shown) => Assert.Equal(shown, ShowLB.Shown(stored));

    [Fact]
    public void Button_Offline_ShowsOnlyTheNotice_Linked_SlidesTheBoardIn()
    {
        using var f = new OnlineFixture();
        f.Reach.Reachable = false;
        f.Host.Click(f.Obj("BtnLeaderboard"));
        Assert.True(f.Obj("PanelNoInternet").activeSelf);
        Assert.False(f.Obj("PanelFBLogin").activeSelf);
        Assert.False(f.Screen.flag);

        f.Host.Click(f.Obj("PanelNoInternet"));
        Assert.False(f.Obj("PanelNoInternet").activeSelf);
        f.Reach.Reachable = true;
        GameConstants.IsFBLinked = true;
        f.Host.Click(f.Obj("BtnLeaderboard"));
        Assert.True(f.Screen.flag);
        Assert.True(f.Host.Get<Animator>("PanelLB").GetBool("MovePanel"));
        Assert.True(f.Obj("PanelBG").activeSelf);
        Assert.False(f.Obj("PanelMainMenu").activeSelf);
        f.Host.Click(f.Obj("BtnCloseLB"));
        Assert.False(f.Screen.flag);
        Assert.True(f.Obj("PanelMainMenu").activeSelf);
    }

    [Fact]
    public void InGameSignIn_PausesWhileOpen_FillsTheProfile_WritesTheBoard_ThenSlidesItIn()
    {
        using var f = new OnlineFixture(profile: () => GameConstants.TotalScores = 420);
        int loggedIn = 0;
        CheckForUserLoggedIn seen = () => loggedIn++;
        HandleFBLogin.OnUserLoggedIn += seen;
        try
        {
            f.Host.Click(f.Obj("BtnLeaderboard"));
            f.Host.Click(f.Obj("BtnLogin"));
            Assert.True(f.Until(() => f.Obj(LocalSignInPanel.PanelName).activeSelf));
            Assert.True(f.Obj("PanelFBLoading").activeSelf);
            Assert.Equal(0f, Time.timeScale);

            f.Host.Click(f.Obj("BtnSignInOk")); // no name yet: refused with a reason
            Assert.True(f.Obj(LocalSignInPanel.PanelName).activeSelf);
            Assert.NotEqual("", f.Host.Get<Text>("TxtSignInError").text);

            f.Host.Get<InputField>("FieldName").text = "Zoë Ωmega";
            f.Host.Click(f.Obj("BtnSignInOk"));
            Assert.True(f.Until(() => GameConstants.IsFBLinked));
            Assert.Equal(1f, Time.timeScale);
            Assert.Equal("Zoë Ωmega", GameConstants.UserName);
            Assert.StartsWith("local-", GameConstants.UserID);
            Assert.False(GameConstants.IsNewPlayer);
            GameConstants.TrophyType = 2; GameConstants.TrophyNumber = 0;
            Assert.True(GameConstants.IsTrophyUnlocked);
            Assert.True(f.Until(() => f.Board().Count == 1));
            Assert.Equal(420, (long)f.Board()[0]!["score"]!);

            Assert.Equal(0, loggedIn);
            f.Host.RunSeconds(1.1f);
            Assert.Equal(1, loggedIn);
            Assert.False(f.Screen.flag);
            f.Host.RunSeconds(2.1f);
            Assert.True(f.Screen.flag);
            Assert.False(f.Obj("PanelFBLoading").activeSelf);
            Assert.False(f.Obj("PanelFBLogin").activeSelf);
            Assert.True(f.Until(() => f.Screen.LB_MyName!.text == "Zoë Ωmega"));
            Assert.Equal("#1 of 1", f.Screen.TxtGlobalRank!.text);
        }
        finally { HandleFBLogin.OnUserLoggedIn -= seen; }
    }

    [Fact]
    public void InGameSignIn_Cancelled_HidesTheWait_KeepsThePrompt_AndResumes()
    {
        using var f = new OnlineFixture();
        int cancelled = 0;
        CheckForUserCancelledLogin seen = () => cancelled++;
        HandleFBLogin.OnUserCancelledLogin += seen;
        try
        {
            f.Host.Click(f.Obj("BtnLeaderboard"));
            f.Host.Click(f.Obj("BtnLogin"));
            Assert.True(f.Until(() => f.Obj(LocalSignInPanel.PanelName).activeSelf));
            f.Host.Click(f.Obj("BtnSignInCancel"));
            Assert.True(f.Until(() => cancelled == 1));
            f.Host.Step(2);
            Assert.Equal(1, cancelled);
            Assert.False(f.Obj("PanelFBLoading").activeSelf);
            Assert.True(f.Obj("PanelFBLogin").activeSelf);
            Assert.Equal(1f, Time.timeScale);
            Assert.False(GameConstants.IsFBLinked);
            Assert.True(f.Host.Logs.Contains("User cancelled login"));
        }
        finally { HandleFBLogin.OnUserCancelledLogin -= seen; }
    }

    [Fact]
    public void WaitPanel_CanBeCancelled_AndGivesUpAfterItsTimeOut()
    {
        var login = new ScriptedLogin { Answer = false };
        using var f = new OnlineFixture(login);
        f.Host.Click(f.Obj("BtnLeaderboard"));
        f.Host.Click(f.Obj("BtnLogin"));
        Assert.Equal(1, login.Logins);
        Assert.True(f.Obj("PanelFBLoading").activeSelf);
        f.Host.Click(f.Obj("BtnCancelLogin"));
        Assert.False(f.Obj("PanelFBLoading").activeSelf);
        Assert.True(f.Obj("PanelFBLogin").activeSelf);
        Assert.Contains("cancelled", f.Host.Get<Text>("TxtLoginNote").text);

        f.Screen.LoginWaitSeconds = 2f;
        f.Host.Click(f.Obj("BtnLogin"));
        f.Host.RunSeconds(1.5f);
        Assert.True(f.Obj("PanelFBLoading").activeSelf);
        f.Host.RunSeconds(1f);
        Assert.False(f.Obj("PanelFBLoading").activeSelf);
        Assert.Contains("too long", f.Host.Get<Text>("TxtLoginNote").text);
    }

    [Theory]
    [InlineData("""{"id":"fb-1","name":"Asha"}""")]
    [InlineData(null)]
    public void GraphAnswerWithoutTheFields_IsAFailedLogin_AndChangesNothing(string? graph)
    {
        var login = new ScriptedLogin { Graph = graph };
        using var f = new OnlineFixture(login);
        f.Host.Click(f.Obj("BtnLeaderboard"));
        f.Host.Click(f.Obj("BtnLogin"));
        f.Host.Step(3);
        Assert.False(GameConstants.IsFBLinked);
        Assert.Equal("Blank", GameConstants.UserID);
        Assert.False(f.Obj("PanelFBLoading").activeSelf);
        Assert.True(f.Obj("PanelFBLogin").activeSelf);
    }

    [Fact]
    public void LoginWhileOffline_IsIgnored()
    {
        var login = new ScriptedLogin();
        using var f = new OnlineFixture(login);
        f.Host.Click(f.Obj("BtnLeaderboard"));
        f.Reach.Reachable = false;
        f.Host.Click(f.Obj("BtnLogin"));
        f.Host.Step(3);
        Assert.Equal(0, login.Logins);
        Assert.True(f.Obj("PanelFBLoading").activeSelf); // the screen's own wait stays, with its cancel and time-out
    }

    [Fact]
    public void OpenBoard_FollowsNewRows_AndAnOpenBoardFrameAllocatesNothing()
    {
        using var f = new OnlineFixture(profile: () => { GameConstants.IsFBLinked = true; GameConstants.UserID = "me"; });
        f.Store((50, "Ana", "a"), (70, "me", "me"));
        f.Host.Click(f.Obj("BtnLeaderboard"));
        Assert.True(f.Until(() => f.Screen.LB_Name!.text == "me\nAna\n"));
        f.Store((50, "Ana", "a"), (70, "me", "me"), (90, "Бора", "b"));
        Assert.True(f.Until(() => f.Screen.LB_Name!.text == "Бора\nme\nAna\n"));
        Assert.Equal("2", f.Screen.LB_MyRank!.text);

        f.Host.Step(120);
        Assert.Equal(0, FrameBytes.Over(() => f.Host.Step(300)));
    }

    [Fact]
    public void OpenBoard_OfAHundredRows_ScrollsByWheelDragAndKeys()
    {
        using var f = new OnlineFixture(profile: () => { GameConstants.IsFBLinked = true; GameConstants.UserID = "me"; });
        f.Store(Enumerable.Range(0, 100).Select(i => ((long)(1000 - i), "P" + i, "p" + i)).ToArray());
        f.Host.Click(f.Obj("BtnLeaderboard"));
        Assert.True(f.Until(() => f.Screen.LB_Rank!.text.EndsWith("100\n")));
        f.Host.RunSeconds(0.5f);
        var content = f.Screen.HS_LB!.content!;
        Assert.Equal(100 * f.Screen.RowHeight, content.sizeDelta.Y);
        float Y() => content.anchoredPosition.Y;

        f.Host.PressKey(KeyCode.PageDown); // focused as it slid in
        f.Host.Step(1);
        float paged = Y();
        Assert.True(paged > 5 * f.Screen.RowHeight, $"Page Down moved the board to {paged}");
        f.Host.Wheel(2, UiLayout.Center(f.Screen.HS_LB.gameObject));
        f.Host.Step(1);
        Assert.Equal(paged - 2 * f.Screen.HS_LB.lineStep, Y(), 0.5f);
        var mid = UiLayout.Center(f.Screen.HS_LB.gameObject);
        f.Host.Swipe(mid, mid + new System.Numerics.Vector2(0, 200), 0.3f);
        Assert.True(Y() > paged, "a drag up the screen moves further down the board");
        f.Host.PressKey(KeyCode.End);
        f.Host.Step(1);
        float end = Y();
        f.Host.PressKey(KeyCode.PageDown);
        f.Host.Step(1);
        Assert.Equal(end, Y(), 0.5f); // no further than the last row
    }
}
