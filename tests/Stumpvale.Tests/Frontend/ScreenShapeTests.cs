using Stumpvale.Game.Match;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Stumpvale.Tests.Match;
using Stumpvale.Tests.Online;
using Xunit;
using Xunit.Abstractions;

namespace Stumpvale.Tests.Frontend;

/// <summary>
/// Every screen at the three shapes a desktop player meets: a portrait window (540 × 960), a maximised window on a
/// 1366 × 768 screen and full screen at 1920 × 1080. On each, no label under 16 pixels, none cut, nothing off the
/// screen or over its panel's edge, nothing overlapping (<see cref="ScreenAudit"/>).
/// </summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class ScreenShapeTests(ITestOutputHelper output)
{
    public static readonly TheoryData<int, int> Shapes = new() { { 540, 960 }, { 1366, 768 }, { 1920, 1080 } };

    static void Press(HeadlessHost host, string name)
    {
        var b = (host.Find(name) ?? throw new ArgumentException($"No object '{name}'")).GetComponent<Button>()
            ?? throw new ArgumentException($"'{name}' is no button");
        b.onClick.Invoke();
        host.RunSeconds(0.5f);
    }

    /// <summary>The menu's screens, each reached as a player would, from the menu as it opens.</summary>
    public static readonly (string name, Action<HeadlessHost> open)[] MenuScreens =
    [
        ("menu", _ => { }),
        ("exit pop-up", h => { h.PressBack(); h.Step(2); }),
        ("settings", h => Press(h, "BtnSettings")),
        ("ball shop", h => Press(h, "BtnShop")),
        ("stump shop", h => { Press(h, "BtnShop"); Press(h, "BtnTabSTUMPS"); }),
        ("batsman shop", h => { Press(h, "BtnShop"); Press(h, "BtnTabBATSMEN"); }),
        ("ball confirmation", h => { Press(h, "BtnShop"); Press(h, "Ball_1"); }),
        ("too few coins", h => { Press(h, "BtnShop"); Press(h, "Ball_7"); }),
        ("batsman confirmation", h => { Press(h, "BtnShop"); Press(h, "BtnTabBATSMEN"); Press(h, "BtnRight"); Press(h, "BtnBuy"); }),
        ("trophy room", h => Press(h, "BtnTrophies")),
        ("gold rack", h => { Press(h, "BtnTrophies"); Press(h, "BtnTab_Gold"); }),
        ("trophy card", h => { Press(h, "BtnTrophies"); Press(h, "Trophy_3"); }),
        ("join prompt", h => Press(h, "BtnLeaderboard")),
        ("sign-in form", h => { Press(h, "BtnLeaderboard"); Press(h, "BtnLogin"); }),
        ("no connection", h => { h.Find("PanelNoInternet")!.SetActive(true); h.Step(1); }),
        ("share sheet", h =>
        {
            ShareSheet.Open(new SentIntent("android.intent.action.SEND", "text/plain", Stumpvale.Game.Frontend.NativeTextShare.Subject,
                Stumpvale.Game.Frontend.NativeTextShare.Message, null, true, "Share your high score"));
            h.Step(1);
        }),
    ];

    public static TheoryData<string, int, int> MenuCases()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var (name, _) in MenuScreens)
            foreach (var (w, h) in new[] { (540, 960), (1366, 768), (1920, 1080) }) d.Add(name, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(MenuCases))]
    public void MenuScreen_IsReadableAndWhole(string screen, int width, int height)
    {
        using var f = new OnlineFixture(width: width, height: height, profile: () =>
        {
            GameConstants.TotalCoins = 800;
            GameConstants.BallNumber = 0; GameConstants.IsBallAvailable = true;
            GameConstants.StumpNumber = 0; GameConstants.IsStumpAvailable = true;
            GameConstants.PlayerNumber = 4; GameConstants.IsPlayerAvailable = true; GameConstants.CurrentPlayerNumber = 4;
        });
        f.Host.RunSeconds(0.2f);
        MenuScreens.Single(s => s.name == screen).open(f.Host);
        Report(screen, width, height, ScreenAudit.Faults(f.Host.Engine));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Leaderboard_IsReadableAndWhole(int width, int height)
    {
        using var f = new OnlineFixture(width: width, height: height, profile: () =>
        {
            GameConstants.UserID = "me";
            GameConstants.UserName = "Sam";
            GameConstants.IsFBLinked = true;
        });
        f.Store([.. Enumerable.Range(0, 30).Select(i => ((long)(100 + i * 37), "Player " + i, i == 7 ? "me" : "p" + i))]);
        f.Until(() => f.Service.WM_GetLB().Count == 30);
        Press(f.Host, "BtnLeaderboard");
        Report("leaderboard", width, height, ScreenAudit.Faults(f.Host.Engine));
        Press(f.Host, "BtnTabToday");
        Report("leaderboard today", width, height, ScreenAudit.Faults(f.Host.Engine));
    }

    /// <summary>
    /// A sixth mode on the menu and two more settings rows take their places in the stacks, with nothing placed by
    /// hand: the menu and the settings screen stay whole and readable at every shape.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void ASixthModeAndMoreSettingsRows_StillFit(int width, int height)
    {
        var sixth = GameModes.Classic with { Mode = 6, Card = new ModeCard("SUPER OVER", "Six balls, one chance each") };
        string[] more = ["Left-handed throw", "Large captions"];
        GameConstants.ResetStatics();
        using var host = new HeadlessHost(e => e.RegisterScene(Stumpvale.Game.Scenes.GameScenes.MainMenu,
            () => Stumpvale.Game.Scenes.MainMenuScene.Build([.. GameModes.All, sixth], more)), width: width, height: height);
        host.LoadScene(Stumpvale.Game.Scenes.GameScenes.MainMenu);
        host.RunSeconds(0.2f);
        Assert.Equal(6, host.Engine.FindAll<Button>().Count(b => b.gameObject.name.StartsWith("BtnMode")));
        Report("menu with six modes", width, height, ScreenAudit.Faults(host.Engine));
        Press(host, "BtnSettings");
        Assert.Equal(2, host.Engine.FindAll<Button>().Count(b => b.gameObject.name.StartsWith("BtnSettingsMore")));
        Report("settings with two more rows", width, height, ScreenAudit.Faults(host.Engine));
    }

    static readonly (string name, int mode, Action<MatchFixture> open)[] MatchScreens =
    [
        ("tutorial", 1, _ => { }),
        ("time-trial tutorial", 2, m => m.Swipe.PanelTimer!.SetActive(true)),
        ("aim", 2, m => { m.Swipe.CloseTutAndStartGame(); m.Swipe.PanelTimer!.SetActive(true); m.Swipe.PanelWind[5].SetActive(true); m.Swipe.PanelWindText!.SetActive(true); }),
        ("pause", 1, m => { m.Swipe.CloseTutAndStartGame(); m.Swipe.HandlePanel(true); }),
        ("match settings", 1, m => { m.Swipe.CloseTutAndStartGame(); m.Swipe.HandlePanel(true); Press(m.Host, "BtnPauseSettings"); }),
        ("revival", 1, m => { m.Swipe.CloseTutAndStartGame(); m.Swipe.ShowRevivalPanel(); }),
        ("game over", 1, m => { m.Swipe.CloseTutAndStartGame(); m.Swipe.revivalFactor = 0; m.Swipe.ShowRevivalPanel(); }),
        ("game over, new best", 1, m => { m.Swipe.CloseTutAndStartGame(); m.Swipe.score = 90; m.Swipe.revivalFactor = 0; m.Swipe.ShowRevivalPanel(); }),
        ("practice winds", 4, m => { m.Swipe.CloseTutAndStartGame(); Press(m.Host, "BtnWindPick"); }),
        ("daily challenge", 5, m => m.Swipe.CloseTutAndStartGame()),
        ("daily game over", 5, m => { m.Swipe.CloseTutAndStartGame(); m.Swipe.revivalFactor = 0; m.Swipe.ShowRevivalPanel(); }),
    ];

    public static TheoryData<string, int, int> MatchCases()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var (name, _, _) in MatchScreens)
            foreach (var (w, h) in new[] { (540, 960), (1366, 768), (1920, 1080) }) d.Add(name, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(MatchCases))]
    public void MatchScreen_IsReadableAndWhole(string screen, int width, int height)
    {
        var (_, mode, open) = MatchScreens.Single(s => s.name == screen);
        using var m = new MatchFixture(mode: mode, width: width, height: height, profile: () => GameConstants.ModeScores = 50);
        open(m);
        m.Host.RunSeconds(0.6f);
        Report(screen, width, height, ScreenAudit.Faults(m.Host.Engine));
    }

    void Report(string screen, int width, int height, List<string> faults)
    {
        foreach (var f in faults) output.WriteLine($"{screen} at {width}x{height}: {f}");
        Assert.True(faults.Count == 0, $"{screen} at {width}x{height}:\n" + string.Join("\n", faults));
    }
}
