using Stumpvale.Game;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Stumpvale.Tests.Match;
using Stumpvale.Tests.Online;
using Xunit;

namespace Stumpvale.Tests.Frontend;

/// <summary>
/// Faults a player saw on the screens, each shown gone at the three window shapes where the shape matters: the
/// game-over panel's gap without a new best, two wind choices lit at once, the language marked differently on the
/// menu and the settings, the trophy pop-up over the shop's tabs or the game-over box, the demonstration's banner over
/// the miss card, the sign-in's wait over its prompt, and a daily match that did not say which day's it was.
/// </summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class ScreenFaultTests
{
    public static readonly TheoryData<int, int> Shapes = ScreenShapeTests.Shapes;

    static bool Overlap(UiRect a, UiRect b) =>
        Math.Min(a.x + a.width, b.x + b.width) - Math.Max(a.x, b.x) > 1 && Math.Min(a.y + a.height, b.y + b.height) - Math.Max(a.y, b.y) > 1;

    static UiRect Rect(HeadlessHost h, string name) => h.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void GameOver_WithoutANewBest_ClosesUpWhereTheBadgeWould_AndWithOneShowsIt(int width, int height)
    {
        foreach (bool best in new[] { false, true })
        {
            using var m = new MatchFixture(width: width, height: height, profile: () => GameConstants.ModeScores = 50);
            m.Swipe.CloseTutAndStartGame();
            m.Swipe.score = best ? 80 : 20;
            m.Swipe.revivalFactor = 0;
            m.Swipe.ShowRevivalPanel();
            m.Host.Step(2);
            var score = Rect(m.Host, "TxtCurrScore");
            var figures = Rect(m.Host, "PanelMatchFigures");
            float gap = score.y - (figures.y + figures.height);
            float unit = m.Host.Find("Canvas")!.GetComponent<Canvas>()!.ScaleFactor;
            Assert.Equal(best, m.Swipe.TxtHS!.activeSelf);
            // One gap of the panel's stack (20 units, less when squeezed) without the badge; the badge and two gaps with it.
            if (best) Assert.InRange(gap / unit, 80 + 20, 80 + 2 * 20 + 1);
            else Assert.InRange(gap / unit, 8, 20 + 1);
        }
    }

    [Fact]
    public void PracticeWind_LightsTheChoiceInUse_AndNoOther()
    {
        using var m = new MatchFixture(mode: 4);
        var picker = m.Host.Get<PracticeWindPicker>("PracticeWind");
        for (int pick = 0; pick < WindChoice.All.Length; pick++)
        {
            picker.Pick(pick);
            var lit = Enumerable.Range(0, WindChoice.All.Length).Where(i => picker.Faces[i]!.color == picker.Chosen).ToArray();
            var ticked = Enumerable.Range(0, WindChoice.All.Length).Where(i => picker.Marks[i]!.activeSelf).ToArray();
            Assert.Equal([pick], lit);
            Assert.Equal([pick], ticked);
        }
    }

    [Fact]
    public void Language_IsMarkedAlike_OnTheMenuAndInTheSettings_ByMoreThanColour()
    {
        using var f = new MenuFixture().FirstRunProfile().Open();
        f.Host.Click(f.Obj("BtnEnglish"));
        f.Host.Click(f.Obj("BtnSettings"));
        foreach (var (chosen, other) in new[] { ("BtnEnglish", "BtnHindi"), ("BtnSettingsEnglish", "BtnSettingsHindi") })
        {
            Assert.Equal(UiTheme.Chosen, f.Get<Image>(chosen).color);
            Assert.Equal(Color.clear, f.Get<Image>(other).color);
            Assert.StartsWith(CommentaryChoice.Tick, Caption(f, chosen));
            Assert.DoesNotContain(CommentaryChoice.Tick.Trim(), Caption(f, other));
        }

        static string Caption(MenuFixture f, string button) => f.Obj(button).transform.Find("Text")!.gameObject.GetComponent<Text>()!.text;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TrophyPopUp_KeepsOffTheShopsTabs_AndOffTheGameOverBox(int width, int height)
    {
        using (var f = new MenuFixture(width, height).FirstRunProfile().Open())
        {
            f.Host.Click(f.Obj("BtnShop"));
            f.Host.RunSeconds(0.5f);
            GameConstants.CheckTrophyUnlocked(1, 1);
            f.Host.RunSeconds(0.5f);
            var popup = Rect(f.Host, "Panel_TrophyUnlock");
            foreach (var tab in new[] { "BtnTabBALLS", "BtnTabSTUMPS", "BtnTabBATSMEN", "BtnCloseShop" })
                Assert.False(Overlap(popup, Rect(f.Host, tab)), $"the pop-up {popup} covers {tab} at {width}x{height}");
        }
        using var m = new MatchFixture(width: width, height: height, profile: () => GameConstants.ModeScores = 500);
        m.Swipe.CloseTutAndStartGame();
        m.Swipe.score = 320;
        m.Swipe.revivalFactor = 0;
        m.Swipe.ShowRevivalPanel();
        m.Host.RunSeconds(0.5f);
        var shown = Rect(m.Host, "Panel_TrophyUnlock");
        Assert.True(shown.width > 0, "no trophy was awarded");
        Assert.False(Overlap(shown, m.Host.Find("PanelGameOver")!.transform.Find("Box")!.gameObject.GetComponent<RectTransform>()!.ScreenRect),
            $"the pop-up {shown} covers the game-over box at {width}x{height}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void DemoBanner_LeavesTheMissCardClear(int width, int height)
    {
        using var m = new MatchFixture(width: width, height: height);
        m.Host.Engine.Build(() => DemoOverlay.Build(m.Host.Find("Canvas")!.transform));
        m.Swipe.CloseTutAndStartGame();
        m.Swipe.PanelMissCard!.Show(m.Swipe.Readout, 200f);
        m.Host.Step(1);
        Assert.False(Overlap(Rect(m.Host, "PanelDemo"), Rect(m.Host, "PanelMissCard")));
        // Nor the ball the player is shown throwing.
        var ball = m.BallScreen;
        Assert.False(Rect(m.Host, "PanelDemo").Contains(ball));
    }

    [Fact]
    public void SignIn_DrawsOnlyItsTopPanel_TheWaitNotOverThePrompt_NorTheFormOverBoth()
    {
        using var f = new OnlineFixture();
        float Alpha(string name) => f.Obj(name).GetComponent<RectTransform>()!.alpha;
        f.Host.Find("BtnLeaderboard")!.GetComponent<Button>()!.onClick.Invoke();
        f.Host.Step(1);
        Assert.Equal(1f, Alpha("PanelFBLogin"));
        f.Host.Find("BtnLogin")!.GetComponent<Button>()!.onClick.Invoke();
        f.Host.Step(2);
        // The wait stays shown beneath the form (the screen's logic needs it), but only the form is drawn.
        Assert.True(f.Obj("PanelFBLogin").activeSelf && f.Obj("PanelFBLoading").activeSelf && f.Obj(Stumpvale.Game.Online.LocalSignInPanel.PanelName).activeSelf);
        Assert.Equal((0f, 0f, 1f), (Alpha("PanelFBLogin"), Alpha("PanelFBLoading"), Alpha(Stumpvale.Game.Online.LocalSignInPanel.PanelName)));
        f.Host.Find("BtnSignInCancel")!.GetComponent<Button>()!.onClick.Invoke();
        f.Host.Step(2);
        Assert.Equal(1f, Alpha("PanelFBLogin"));
    }

    [Fact]
    public void DailyChallenge_SaysSo_WithItsDay_OnTheMatchAndTheGameOver()
    {
        LaunchOptions.Date = new DateOnly(2026, 12, 24);
        try
        {
            using var m = new MatchFixture(mode: DailyChallenge.Mode);
            Assert.Equal("<b>DAILY CHALLENGE</b>\n24 Dec 2026, counts", m.Host.Get<Text>("TxtDaily").text);
            m.Swipe.CloseTutAndStartGame();
            m.Swipe.revivalFactor = 0;
            m.Swipe.ShowRevivalPanel();
            m.Host.Step(1);
            Assert.StartsWith("Daily challenge of 24 Dec 2026\nCounted", m.Host.Get<Text>("TxtGameOverDaily").text);

            // The day's second match is practice, and says that too.
            m.Load();
            Assert.EndsWith("practice", m.Host.Get<Text>("TxtDaily").text);
        }
        finally { LaunchOptions.Date = null; }

        using var classic = new MatchFixture(mode: 1);
        Assert.Null(classic.Host.Find("PanelDaily"));
        classic.Swipe.revivalFactor = 0;
        classic.Swipe.ShowRevivalPanel();
        classic.Host.Step(1);
        Assert.False(classic.Host.Find("TxtGameOverDaily")!.activeSelf);
    }
}
