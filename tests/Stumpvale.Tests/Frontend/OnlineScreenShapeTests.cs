using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Stumpvale.Tests.Match;
using Stumpvale.Tests.Online;
using Xunit;
using Xunit.Abstractions;

namespace Stumpvale.Tests.Frontend;

/// <summary>
/// What the online half says on screen, at the three window shapes: the leaderboard offline with its last board's age,
/// the sign-in prompt's note after a failure, the settings' note under the player's data, and the banner in the menu
/// and in a match. Each is readable and whole (<see cref="ScreenAudit"/>); the banner, which passes over play, keeps
/// off everything a press can reach.
/// </summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class OnlineScreenShapeTests(ITestOutputHelper output)
{
    static readonly RetryPolicy Quick = new() { First = TimeSpan.FromMilliseconds(10), Longest = TimeSpan.FromMilliseconds(50) };

    // The longest of what each note says.
    const string LongestAccountNote = "Press DELETE ACCOUNT again to delete your account and all the server keeps about you. What is on this computer stays.";
    static readonly string LongestBanner = string.Join(' ', Enumerable.Repeat("Double coins tonight in the cup final", 8));

    static void Linked()
    {
        GameConstants.IsFBLinked = true;
        GameConstants.UserID = "me";
        GameConstants.UserName = "Sam";
        GameConstants.UserEmail = "sam@example.com";
    }

    static void Press(HeadlessHost host, string name)
    {
        (host.Find(name) ?? throw new ArgumentException($"No object '{name}'")).GetComponent<Button>()!.onClick.Invoke();
        host.RunSeconds(0.5f);
    }

    static readonly (string name, Func<int, int, OnlineFixture> open)[] Screens =
    [
        ("leaderboard offline", (w, h) =>
        {
            var f = new OnlineFixture(profile: Linked, server: new SwitchableStore(), retry: Quick, width: w, height: h);
            f.Store([.. Enumerable.Range(0, 30).Select(i => ((long)(100 + i * 37), "Player " + i, i == 7 ? "me" : "p" + i))]);
            Assert.True(f.Until(() => f.Service.HighScores.Count == 30));
            f.Reach.Reachable = false;
            Press(f.Host, "BtnLeaderboard");
            Assert.StartsWith("Offline: the board as it was", f.Screen.TxtLBNote!.text);
            return f;
        }),
        ("sign-in problem", (w, h) =>
        {
            var f = new OnlineFixture(new ScriptedLogin { Ends = LoginResult.Failed("not a provider", LoginProblem.NotAProvider) }, width: w, height: h);
            Press(f.Host, "BtnLeaderboard");
            Press(f.Host, "BtnLogin");
            Assert.True(f.Until(() => !f.Obj("PanelFBLoading").activeSelf));
            Assert.Contains("URL_DB", f.Host.Get<Text>("TxtLoginNote").text);
            return f;
        }),
        ("settings, data without a server", (w, h) =>
        {
            var f = new OnlineFixture(width: w, height: h);
            Press(f.Host, "BtnSettings");
            Press(f.Host, "BtnDeleteAccount");
            Assert.Contains("set to a server", f.Host.Get<Text>("TxtAccountNote").text);
            return f;
        }),
        ("settings, the longest data note", (w, h) =>
        {
            var f = new OnlineFixture(width: w, height: h);
            Press(f.Host, "BtnSettings");
            Press(f.Host, "BtnExportData");
            f.Host.Get<Text>("TxtAccountNote").text = LongestAccountNote;
            f.Host.Step(2);
            return f;
        }),
    ];

    public static TheoryData<string, int, int> Cases()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var (name, _) in Screens)
            foreach (var (w, h) in new[] { (540, 960), (1366, 768), (1920, 1080) }) d.Add(name, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheScreen_IsReadableAndWhole(string screen, int width, int height)
    {
        using var f = Screens.Single(s => s.name == screen).open(width, height);
        Report(screen, width, height, ScreenAudit.Faults(f.Host.Engine));
    }

    [Theory]
    [MemberData(nameof(ScreenShapeTests.Shapes), MemberType = typeof(ScreenShapeTests))]
    public void TheBanner_IsReadable_AndKeepsOffWhatCanBePressed_InTheMenuAndInAMatch(int width, int height)
    {
        using (var f = new OnlineFixture(width: width, height: height))
        {
            f.Host.RunSeconds(0.2f);
            f.Service.Notices.Enqueue(LongestBanner);
            Assert.True(f.Until(() => f.Obj("PanelOnlineNotice").activeSelf));
            Check("menu", f.Host);
        }
        using var m = new MatchFixture(width: width, height: height);
        m.Swipe.CloseTutAndStartGame();
        m.Host.Get<OnlineNotice>("OnlineNotice").Show(LongestBanner);
        m.Host.Step(2);
        Check("match", m.Host);

        void Check(string where, HeadlessHost host)
        {
            var banner = host.Find("PanelOnlineNotice")!.GetComponent<RectTransform>()!.ScreenRect;
            var faults = ScreenAudit.Faults(host.Engine).Where(x => x.Contains("PanelOnlineNotice") && !x.Contains("overlaps")).ToList();
            foreach (var b in host.Engine.FindAll<Button>())
                if (host.Engine.Ui.Reachable(b) && b.GetComponent<RectTransform>() is { } r && Overlap(banner, r.ScreenRect)
                    && r.ScreenRect.width < Screen.width - 1)
                    faults.Add($"the banner covers {b.gameObject.name}");
            Assert.EndsWith("\u2026", host.Get<Text>("TxtOnlineNotice").text);
            Report("banner in the " + where, width, height, faults);
        }
    }

    static bool Overlap(UiRect a, UiRect b) =>
        Math.Min(a.x + a.width, b.x + b.width) - Math.Max(a.x, b.x) > 1 && Math.Min(a.y + a.height, b.y + b.height) - Math.Max(a.y, b.y) > 1;

    void Report(string screen, int width, int height, List<string> faults)
    {
        foreach (var f in faults) output.WriteLine($"{screen} at {width}x{height}: {f}");
        Assert.True(faults.Count == 0, $"{screen} at {width}x{height}:\n" + string.Join("\n", faults));
    }
}
