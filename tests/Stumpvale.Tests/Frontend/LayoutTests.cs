using Stumpvale.Game.Frontend;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Stumpvale.Tests.Match;
using Xunit;

namespace Stumpvale.Tests.Frontend;

/// <summary>
/// The screens as laid out at the usual window and at a narrower and a larger one: every button shown lies whole on
/// the screen, and no two buttons of one panel overlap (a press on the overlap would go to either).
/// </summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class LayoutTests
{
    public static readonly TheoryData<int, int> Sizes = new() { { 540, 960 }, { 400, 900 }, { 720, 1280 } };

    // The panels a player sees one at a time; a button belongs to the nearest of them above it.
    static readonly string[] MenuPanels = ["PanelMainMenu", "PanelShop", "PanelBuyBall", "PanelBuyStumps", "PanelBuyPlayer", "PanelBuyCoins",
        "Panel_TrophyRoom", "Panel_SelectedTrophy", "PanelLB", "PanelFBLogin", "PanelFBLoading", "PanelNoInternet", "PanelLocalSignIn", "PanelExitPopUp"];

    static readonly string[] MatchPanels = ["Canvas", "PanelTutorial", "PanelRevive", "PanelGameOver", "PanelPause"];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void MenuButtons_LieOnTheScreen_AndApart(int width, int height)
    {
        using var f = new MenuFixture(width, height).FirstRunProfile();
        GameConstants.TotalCoins = 0;
        f.Open();
        f.Host.Click(f.Obj("BtnShop"));
        f.Host.RunSeconds(0.5f);
        // The board as it stands when slid in.
        f.Get<Animator>("PanelLB").SetBool("MovePanel", true);
        f.Host.RunSeconds(0.5f);
        var problems = new List<string>();
        foreach (var tab in new[] { "BtnTabBALLS", "BtnTabSTUMPS", "BtnTabBATSMEN" })
        {
            f.Host.Click(f.Obj(tab));
            foreach (var rack in new[] { "BtnTab_Bronze", "BtnTab_Silver", "BtnTab_Gold" })
            {
                f.Obj("Panel_TrophyRoom").SetActive(true);
                f.Host.Click(f.Obj(rack));
                f.Obj("Panel_TrophyRoom").SetActive(false);
                foreach (var name in MenuPanels) CheckPanel(f.Host, f.Obj(name), MenuPanels, problems);
            }
        }
        Assert.Empty(problems.Distinct());
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void MatchButtons_LieOnTheScreen_AndApart(int width, int height)
    {
        using var f = new MatchFixture(mode: 2, width: width, height: height);
        var problems = new List<string>();
        // The clock, the coins and one wind indicator show as they do in play.
        f.Swipe.PanelTimer!.SetActive(true);
        f.Swipe.PanelWind[5].SetActive(true);
        foreach (var name in MatchPanels) CheckPanel(f.Host, f.Host.Find(name)!, MatchPanels, problems);
        Assert.Empty(problems.Distinct());
    }

    /// <summary>Shows the panel (and its parents) for the check, then puts every one back as it was.</summary>
    static void CheckPanel(HeadlessHost host, GameObject panel, string[] panels, List<string> problems)
    {
        var shown = new List<(GameObject go, bool was)>();
        for (var p = panel.transform; p != null; p = p.parent)
        {
            shown.Add((p.gameObject, p.gameObject.activeSelf));
            p.gameObject.SetActive(true);
        }

        var buttons = host.Engine.FindAll<Button>()
            .Where(b => b.gameObject.activeInHierarchy && b.GetComponent<RectTransform>() != null && Owner(b.transform, panels) == panel.transform)
            .ToList();
        foreach (var b in buttons)
        {
            var r = b.GetComponent<RectTransform>()!.ScreenRect;
            if (r.x < -0.5f || r.y < -0.5f || r.x + r.width > Screen.width + 0.5f || r.y + r.height > Screen.height + 0.5f)
                problems.Add($"{Path(b.transform)} off the {Screen.width}x{Screen.height} screen");
        }
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var a = buttons[i].transform;
                var c = buttons[j].transform;
                if (IsUnder(a, c) || IsUnder(c, a)) continue; // a button on a card: the inner one takes the press
                var ra = a.gameObject.GetComponent<RectTransform>()!.ScreenRect;
                var rc = c.gameObject.GetComponent<RectTransform>()!.ScreenRect;
                float w = Math.Min(ra.x + ra.width, rc.x + rc.width) - Math.Max(ra.x, rc.x);
                float h = Math.Min(ra.y + ra.height, rc.y + rc.height) - Math.Max(ra.y, rc.y);
                if (w > 0.5f && h > 0.5f) problems.Add($"{Path(a)} overlaps {Path(c)} at {Screen.width}x{Screen.height}");
            }

        for (int i = shown.Count - 1; i >= 0; i--) shown[i].go.SetActive(shown[i].was);
    }

    static Transform? Owner(Transform t, string[] panels)
    {
        for (var p = t.parent; p != null; p = p.parent)
            if (panels.Contains(p.gameObject.name)) return p;
        return null;
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t.parent; p != null; p = p.parent) if (p == root) return true;
        return false;
    }

    static string Path(Transform t) => t.parent == null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;

    // The renderer places every interface object on the way down from its canvas; it must put each exactly where
    // an object asked on its own says it is (input is hit-tested with the latter).
    [Theory]
    [MemberData(nameof(Sizes))]
    public void RectanglesWorkedOutOnTheWayDown_AreTheScreenRectangles(int width, int height)
    {
        var placed = new List<(string name, UiRect down, UiRect alone)>();
        using (var f = new MenuFixture(width, height).FirstRunProfile())
        {
            f.Open();
            Walk(f.Host, placed);
        }
        using (var m = new MatchFixture(mode: 2, width: width, height: height))
            Walk(m.Host, placed);
        Assert.True(placed.Count > 100, $"only {placed.Count} objects placed");
        var off = placed.Where(p => !Near(p.down, p.alone)).Select(p => $"{p.name}: {p.down} against {p.alone}").ToList();
        Assert.Empty(off);
    }

    static void Walk(HeadlessHost host, List<(string, UiRect, UiRect)> placed)
    {
        foreach (var canvas in host.Engine.FindAll<Canvas>())
        {
            var frame = UiLayout.CanvasFrame(canvas);
            for (int k = 0; k < canvas.transform.childCount; k++) Down(canvas.transform.GetChild(k), frame, placed);
        }
    }

    static void Down(Transform t, UiLayout.Frame frame, List<(string, UiRect, UiRect)> placed)
    {
        if (t.gameObject.GetComponent<Canvas>() != null) return;
        var inside = frame;
        if (t.gameObject.GetComponent<RectTransform>() is { } rt)
            placed.Add((t.gameObject.name, UiLayout.Enter(rt, frame, out inside), rt.ScreenRect));
        for (int k = 0; k < t.childCount; k++) Down(t.GetChild(k), inside, placed);
    }

    static bool Near(UiRect a, UiRect b) =>
        MathF.Abs(a.x - b.x) < 0.01f && MathF.Abs(a.y - b.y) < 0.01f && MathF.Abs(a.width - b.width) < 0.01f && MathF.Abs(a.height - b.height) < 0.01f;
}
