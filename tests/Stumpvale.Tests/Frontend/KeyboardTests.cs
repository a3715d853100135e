using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Stumpvale.Tests.Match;
using Stumpvale.Tests.Online;
using Xunit;

namespace Stumpvale.Tests.Frontend;

/// <summary>
/// The keys each screen answers to, one row a case: the screen as a player reaches it, the keys pressed, what must
/// follow. Escape goes back (the trophy room, the board and every pop-up take it before the menu's exit pop-up,
/// which keeps its two presses on the menu itself), Enter presses the button on focus or the screen's default, Tab
/// and the arrows move the focus, whose ring then shows.
/// </summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class KeyboardTests
{
    static void Keys(HeadlessHost h, params KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            h.PressKey(k);
            h.Step(1);
        }
        h.RunSeconds(0.4f);
    }

    static void Click(HeadlessHost h, string name)
    {
        h.Find(name)!.GetComponent<Button>()!.onClick.Invoke();
        h.RunSeconds(0.4f);
    }

    static bool Shown(HeadlessHost h, string name) => h.Find(name) is { activeInHierarchy: true };
    static bool ExitShut(HeadlessHost h) => !Shown(h, "PanelExitPopUp");
    static string? Focus(HeadlessHost h) => h.Engine.Ui.FocusShown?.gameObject.name;

    static readonly (string name, Action<HeadlessHost> open, KeyCode[] keys, Func<HeadlessHost, bool> then)[] MenuCases =
    [
        ("menu: an arrow shows the focus, on PLAY", _ => { }, [KeyCode.Down], h => Focus(h) == "BtnPlay"),
        ("menu: up from PLAY is the last mode card; Enter chooses its mode", _ => { }, [KeyCode.Down, KeyCode.Up, KeyCode.Return],
            h => GameConstants.GameMode == DailyChallenge.Mode && Focus(h) == "BtnMode5"),
        ("menu: Tab goes on in reading order", _ => { }, [KeyCode.Down, KeyCode.Tab], h => Focus(h) == "BtnEnglish"),
        ("menu: Enter with no focus presses PLAY", _ => { }, [KeyCode.Return], h => h.Find(MatchFixtureMarker) != null),
        ("menu: Escape opens the exit pop-up", _ => { }, [KeyCode.Escape], h => Shown(h, "PanelExitPopUp")),
        ("menu: a second Escape shuts it again", _ => { }, [KeyCode.Escape, KeyCode.Escape], ExitShut),
        ("exit pop-up: Enter is its NO", _ => { }, [KeyCode.Escape, KeyCode.Return], h => ExitShut(h) && Shown(h, "PanelMainMenu")),
        ("trophy room: Escape goes back, not to the exit pop-up", h => Click(h, "BtnTrophies"), [KeyCode.Escape],
            h => !Shown(h, "Panel_TrophyRoom") && ExitShut(h)),
        ("trophy card: Escape shuts the card first, then the room", h => { Click(h, "BtnTrophies"); Click(h, "Trophy_2"); }, [KeyCode.Escape],
            h => !Shown(h, "Panel_SelectedTrophy") && Shown(h, "Panel_TrophyRoom") && ExitShut(h)),
        ("shop: Escape slides it out", h => Click(h, "BtnShop"), [KeyCode.Escape],
            h => !h.Get<Animator>("PanelShop").GetBool("MovePanel") && ExitShut(h)),
        // The focus starts on BACK, then goes down to the tabs and the first card, and right to the second.
        ("shop: the arrows reach a card and Enter opens its confirmation", h => Click(h, "BtnShop"),
            [KeyCode.Down, KeyCode.Down, KeyCode.Down, KeyCode.Right, KeyCode.Return], h => Shown(h, "PanelBuyBall")),
        ("confirmation: Escape cancels it, the shop stays", h => { Click(h, "BtnShop"); Click(h, "Ball_1"); }, [KeyCode.Escape],
            h => !Shown(h, "PanelBuyBall") && h.Get<Animator>("PanelShop").GetBool("MovePanel")),
        ("confirmation: Enter buys", h => { Click(h, "BtnShop"); Click(h, "Ball_1"); }, [KeyCode.Return],
            h => { GameConstants.BallNumber = 1; return GameConstants.IsBallAvailable && !Shown(h, "PanelBuyBall"); }),
        ("settings: Escape shuts them and the menu is back", h => Click(h, "BtnSettings"), [KeyCode.Escape],
            h => !Shown(h, "PanelSettings") && Shown(h, "PanelMainMenu") && ExitShut(h)),
        ("settings: the arrows go down the rows, left and right move a slider", h => Click(h, "BtnSettings"),
            [KeyCode.Down, KeyCode.Down, KeyCode.Left],
            h => Focus(h) == "SliderMusic" && PlayerSettings.MusicVolume < PlayerSettings.MaxVolume),
        ("join prompt: Escape shuts it, not the exit pop-up", h => Click(h, "BtnLeaderboard"), [KeyCode.Escape],
            h => !Shown(h, "PanelFBLogin") && ExitShut(h)),
        ("board: Escape slides it out", h => { GameConstants.IsFBLinked = true; Click(h, "BtnLeaderboard"); }, [KeyCode.Escape],
            h => !h.Get<Stumpvale.Game.Online.ShowLB>("LeaderboardScreen").flag && Shown(h, "PanelMainMenu")),
        ("sign-in: Tab goes from the name to the e-mail", h => { Click(h, "BtnLeaderboard"); Click(h, "BtnLogin"); FocusField(h, "FieldName"); },
            [KeyCode.Tab], h => h.Get<InputField>("FieldEmail").isFocused),
        ("sign-in: Enter in a field submits the form", h => { Click(h, "BtnLeaderboard"); Click(h, "BtnLogin"); FocusField(h, "FieldName"); h.TypeText("Sam"); h.Step(1); },
            // Closed on Enter with the name typed: confirmed (a cancel would leave no name; an empty name keeps it open).
            [KeyCode.Return], h => !Shown(h, Stumpvale.Game.Online.LocalSignInPanel.PanelName) && h.Get<InputField>("FieldName").text == "Sam"),
        ("sign-in: Escape cancels it", h => { Click(h, "BtnLeaderboard"); Click(h, "BtnLogin"); }, [KeyCode.Escape],
            h => !Shown(h, Stumpvale.Game.Online.LocalSignInPanel.PanelName) && ExitShut(h)),
    ];

    const string MatchFixtureMarker = "MatchMarker";

    static void FocusField(HeadlessHost h, string name)
    {
        h.Engine.Ui.Focus(h.Get<InputField>(name));
        h.Step(1);
    }

    public static TheoryData<string> MenuCaseNames() => [.. MenuCases.Select(c => c.name)];

    [Theory]
    [MemberData(nameof(MenuCaseNames))]
    public void MenuScreens_AnswerTheirKeys(string name)
    {
        var (_, open, keys, then) = MenuCases.Single(c => c.name == name);
        using var f = new OnlineFixture(profile: () =>
        {
            GameConstants.TotalCoins = 900;
            GameConstants.BallNumber = 0; GameConstants.IsBallAvailable = true;
        }, matchMarker: MatchFixtureMarker);
        open(f.Host);
        Keys(f.Host, keys);
        Assert.True(then(f.Host), $"{name}: focus on {Focus(f.Host) ?? "nothing"}");
    }

    static readonly (string name, int mode, Action<MatchFixture> open, KeyCode[] keys, Func<MatchFixture, bool> then)[] MatchCases =
    [
        ("tutorial: Enter is its GOT IT", 1, _ => { }, [KeyCode.Return], m => !m.Swipe.PanelTutorial!.activeSelf),
        ("play: Escape pauses", 1, m => m.Swipe.CloseTutAndStartGame(), [KeyCode.Escape], m => m.Swipe.PanelPause!.activeSelf && Time.timeScale == 0),
        ("pause: Escape resumes", 1, m => { m.Swipe.CloseTutAndStartGame(); m.Swipe.HandlePanel(true); }, [KeyCode.Escape],
            m => !m.Swipe.PanelPause!.activeSelf && Time.timeScale == 1),
        ("pause: the focus starts on RESUME, Down goes to RESTART", 1, m => { m.Swipe.CloseTutAndStartGame(); m.Swipe.HandlePanel(true); },
            [KeyCode.Down, KeyCode.Down], m => Focus(m.Host) == "BtnPauseRestart"),
        ("revival: Escape is NO THANKS", 1, m => { m.Swipe.CloseTutAndStartGame(); m.Swipe.ShowRevivalPanel(); }, [KeyCode.Escape],
            m => m.Swipe.PanelGameOver!.activeSelf && !m.Swipe.PanelRevive!.activeSelf),
        ("game over: Escape goes to the menu", 1, m => { m.Swipe.CloseTutAndStartGame(); m.Swipe.revivalFactor = 0; m.Swipe.ShowRevivalPanel(); },
            [KeyCode.Escape], m => m.Host.Find(MatchFixture.MenuMarker) != null),
        ("game over: Enter plays again", 1, m => { m.Swipe.CloseTutAndStartGame(); m.Swipe.revivalFactor = 0; m.Swipe.ShowRevivalPanel(); },
            [KeyCode.Return], m => m.Host.Find("Ball")?.GetComponent<SwipeScript>() is { } s && s != m.Swipe && !s.PanelGameOver!.activeSelf),
    ];

    public static TheoryData<string> MatchCaseNames() => [.. MatchCases.Select(c => c.name)];

    [Theory]
    [MemberData(nameof(MatchCaseNames))]
    public void MatchScreens_AnswerTheirKeys(string name)
    {
        var (_, mode, open, keys, then) = MatchCases.Single(c => c.name == name);
        using var m = new MatchFixture(mode: mode);
        open(m);
        m.Host.Step(1);
        Keys(m.Host, keys);
        Assert.True(then(m), $"{name}: focus on {Focus(m.Host) ?? "nothing"}");
    }

    [Fact]
    public void ShiftTab_GoesBack_AndTheRingGoesWhenThePointerIsUsed()
    {
        using var f = new MenuFixture().FirstRunProfile().Open();
        var h = f.Host;
        Keys(h, KeyCode.Down, KeyCode.Tab);
        Assert.Equal("BtnEnglish", Focus(h));
        h.HoldKey(KeyCode.Shift);
        Keys(h, KeyCode.Tab);
        h.ReleaseKey(KeyCode.Shift);
        Assert.Equal("BtnPlay", Focus(h));
        h.DevicePress();
        h.Tap(new System.Numerics.Vector2(5, 5));
        Assert.Null(Focus(h));
    }

    [Fact]
    public void ASwitchPressedWithEnter_KeepsTheFocus_OnItsOtherFace()
    {
        using var f = new MenuFixture().FirstRunProfile().Open();
        var h = f.Host;
        var on = f.Menu.BtnSounds[0]!.GetComponent<Button>()!;
        h.Engine.Ui.ShowFocus(on);
        Keys(h, KeyCode.Return);
        Assert.False(GameConstants.IsSoundEnbled);
        Assert.Equal("BtnSound_Off", Focus(h));
        Keys(h, KeyCode.Return);
        Assert.True(GameConstants.IsSoundEnbled);
        Assert.Equal("BtnSound_On", Focus(h));
    }

    [Fact]
    public void APopUpOpenedFromTheKeyboard_TakesTheFocus_AndGivesItBackWhenItShuts()
    {
        using var f = new MenuFixture().FirstRunProfile();
        GameConstants.TotalCoins = 900;
        f.Open();
        var h = f.Host;
        Click(h, "BtnShop");
        h.Engine.Ui.ShowFocus(h.Find("Ball_1")!.GetComponent<Button>()!);
        Keys(h, KeyCode.Return);
        Assert.True(Shown(h, "PanelBuyBall"));
        Assert.Equal("BtnConfirm", Focus(h)); // the pop-up's default
        Keys(h, KeyCode.Escape);
        Assert.False(Shown(h, "PanelBuyBall"));
        Assert.Equal("Ball_1", Focus(h));
    }
}
