using System.Text.RegularExpressions;
using Stumpvale.Game.Art;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Frontend;

/// <summary>The menu scene as built: its data, its wiring through real clicks, and its legibility at 540 × 960.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public partial class MenuSceneTests
{
    static MenuFixture OpenShop(int coins = 0)
    {
        var f = new MenuFixture().FirstRunProfile();
        GameConstants.TotalCoins = coins;
        f.Open();
        f.Host.Click(f.Obj("BtnShop"));
        f.Host.RunSeconds(0.5f);
        return f;
    }

    [Fact]
    public void Shops_HoldEnoughDesigns_WithPricesAsTheLabelsFirstTexts()
    {
        using var f = new MenuFixture().FirstRunProfile().Open();
        var balls = f.Get<HandleShopBalls>("PageBalls");
        var stumps = f.Host.Find("PageStumps")!.GetComponent<HandleShopStumps>()!;
        Assert.Equal(BallDesigns.Count, balls.ImgBall.Length);
        Assert.True(balls.ImgBall.Length >= 8);
        Assert.True(stumps.ImgStumps.Length >= 6);
        Assert.Equal(stumps.ImgStumps.Length, stumps.TxtBtnBuy.Length);

        // The ball page opens with the menu; its set-up has run. The stump page waits for its tab.
        Assert.Equal(["DEFAULT", .. MainMenuScene.BallPrices[1..].Select(p => p.ToString())], balls.TxtBtnBuy.Select(t => t!.text));
        Assert.Equal(MainMenuScene.StumpPrices.Select(p => p.ToString()), stumps.TxtBtnBuy.Select(t => t!.text));
        // Prices climb, so the later designs are the dearer ones.
        Assert.Equal(MainMenuScene.BallPrices.Order(), MainMenuScene.BallPrices);
        Assert.Equal(MainMenuScene.StumpPrices.Order(), MainMenuScene.StumpPrices);
    }

    [Fact]
    public void TappingACardsPicture_ChoosesItsDesign_AsItsButtonDoes()
    {
        using var f = OpenShop(coins: 1000);
        var balls = f.Get<HandleShopBalls>("PageBalls");
        f.Host.Click(balls.ImgBall[2]!.gameObject);
        Assert.True(balls.PanelBuyBall!.activeSelf);
        f.Host.Click(balls.PanelBuyBall.transform.FindDeep("BtnCancel")!.gameObject);

        f.Host.Click(f.Obj("BtnTabSTUMPS"));
        var stumps = f.Host.Find("PageStumps")!.GetComponent<HandleShopStumps>()!;
        f.Host.Click(stumps.ImgStumps[5]!.gameObject); // 3500: more than the player has
        Assert.True(stumps.PanelBuyCoins!.activeSelf);
        Assert.False(stumps.PanelBuyStumps!.activeSelf);
    }

    [Fact]
    public void BuyingABall_ThroughTheButtons_LowersTheCoinLabelAtOnce()
    {
        using var f = OpenShop(coins: 1000);
        var balls = f.Get<HandleShopBalls>("PageBalls");
        f.Host.Click(balls.TxtBtnBuy[3]!.transform.parent!.gameObject);
        Assert.True(balls.PanelBuyBall!.activeSelf);
        f.Host.Click(balls.PanelBuyBall.transform.FindDeep("BtnConfirm")!.gameObject);

        Assert.False(balls.PanelBuyBall.activeSelf);
        Assert.Equal(3, GameConstants.CurrBallNumber);
        Assert.Equal("250", f.Menu.TxtTotalCoins!.text);
        Assert.Equal("DEFAULT", balls.TxtBtnBuy[3]!.text);
        Assert.Equal("USE", balls.TxtBtnBuy[0]!.text);
    }

    [Fact]
    public void TooFewCoins_ShowsTheCoinsPanelOverThePage()
    {
        using var f = OpenShop(coins: 100);
        f.Host.Click(f.Obj("BtnTabSTUMPS"));
        var stumps = f.Get<HandleShopStumps>("PageStumps");
        Assert.Equal("DEFAULT", stumps.TxtBtnBuy[0]!.text); // its set-up ran when the tab opened it
        f.Host.Click(stumps.TxtBtnBuy[5]!.transform.parent!.gameObject);
        Assert.True(stumps.PanelBuyCoins!.activeSelf);
        Assert.False(stumps.PanelBuyStumps!.activeSelf);
        f.Host.Click(f.Obj("BtnOk"));
        Assert.False(stumps.PanelBuyCoins.activeSelf);
        Assert.Equal("100", f.Menu.TxtTotalCoins!.text);
    }

    [Fact]
    public void BatsmanSelectButton_ShowsSelectedAtOnce_AndTheOldCurrentDropsBackToSelect()
    {
        // The shop's SELECT swaps to SELECTED as soon as it is pressed, as BUY and the ball and stump shops do;
        // SelectPlayer itself leaves the buttons to the carousel (BatsmanShopTests).
        using var f = OpenShop();
        GameConstants.PlayerNumber = 1;
        GameConstants.IsPlayerAvailable = true;
        f.Host.Click(f.Obj("BtnTabBATSMEN"));
        var bats = f.Get<HandleShopBatsMen>("PageBatsmen");
        string Face() => bats.BtnBuy!.activeSelf ? "buy" : bats.BtnSelected!.activeSelf ? "selected" : bats.BtnSelect!.activeSelf ? "select" : "none";

        for (int i = 0; i < 3; i++) f.Host.Click(f.Obj("BtnLeft"));
        Assert.Equal(1, bats.playerIndex);
        Assert.Equal("select", Face());
        f.Host.Click(bats.BtnSelect!);
        Assert.Equal(1, GameConstants.CurrentPlayerNumber);
        Assert.Equal("selected", Face());
        // A second press has nothing to press: the face is not a live button.
        Assert.False(bats.BtnSelect!.activeSelf);

        for (int i = 0; i < 3; i++) f.Host.Click(f.Obj("BtnRight"));
        Assert.Equal(4, bats.playerIndex);
        Assert.Equal("select", Face());
        for (int i = 0; i < 3; i++) f.Host.Click(f.Obj("BtnLeft"));
        Assert.Equal("selected", Face());
    }

    [Fact]
    public void BatsmanTab_OpensOnTheCurrentBatsman_WithOneClick_AndBuysThroughThePopUp()
    {
        using var f = OpenShop(coins: 50000);
        int clicks = f.Audio.Clicks;
        f.Host.Click(f.Obj("BtnTabBATSMEN"));
        var bats = f.Get<HandleShopBatsMen>("PageBatsmen");
        Assert.Equal(clicks + 1, f.Audio.Clicks);
        Assert.Equal(4, bats.playerIndex);
        Assert.True(bats.BtnSelected!.activeSelf);

        f.Host.Click(f.Obj("BtnRight")); // wraps to 0, the dearest
        Assert.Equal(0, bats.playerIndex);
        Assert.Equal(BatsMenCatalog.Default.batsMens[0].playerCost.ToString(), bats.TxtPlayerCost!.text);
        f.Host.Click(bats.BtnBuy!);
        f.Host.Click(bats.PanelBuyPlayer!.transform.FindDeep("BtnConfirm")!.gameObject);
        Assert.Equal(0, GameConstants.CurrentPlayerNumber);
        Assert.Equal((50000 - BatsMenCatalog.Default.batsMens[0].playerCost).ToString(), f.Menu.TxtTotalCoins!.text);
        Assert.Contains((3, 11), f.Audio.Trophies);
    }

    [Fact]
    public void Catalogue_FiveBatsmen_FourOwnedFirst_ZeroAndOneTheDearest()
    {
        var list = BatsMenCatalog.Default.batsMens;
        Assert.Equal(["Olvar", "Quillan", "Zandro", "Tavik"], list.Take(4).Select(b => b.playerName));
        Assert.Equal(5, list.Count);
        var byPrice = list.Select((b, i) => (b.playerCost, i)).OrderByDescending(x => x.playerCost).Select(x => x.i).ToArray();
        Assert.Equal([0, 1], byPrice[..2]);
        Assert.All(list, b => Assert.True(b.img != null && b.texBody != null && b.texFace != null));
    }

    [GeneratedRegex("<[^>]+>")]
    private static partial Regex Tags();

    /// <summary>
    /// Every label of every panel, shown in turn, is at least 16 px high at 540 × 960, fits its words at that size
    /// (a rough width of 0.6 em a character), and lies on the screen.
    /// </summary>
    [Fact]
    public void EveryLabel_IsReadableAt540x960()
    {
        using var f = OpenShop(coins: 0);
        Assert.Equal((540, 960), (Screen.width, Screen.height));
        float scale = f.Get<Canvas>("Canvas").ScaleFactor;
        var problems = new List<string>();
        string[] panels = ["PanelMainMenu", "PanelShop", "PanelBuyBall", "PanelBuyStumps", "PanelBuyPlayer", "PanelBuyCoins", "Panel_TrophyRoom",
            "PanelLB", "PanelFBLogin", "PanelFBLoading", "PanelNoInternet", "PanelLocalSignIn", "PanelExitPopUp"];
        // The board as it stands when slid in.
        f.Get<Animator>("PanelLB").SetBool("MovePanel", true);
        f.Host.RunSeconds(0.5f);
        foreach (var tab in new[] { "BtnTabBALLS", "BtnTabSTUMPS", "BtnTabBATSMEN" })
        {
            f.Host.Click(f.Obj(tab));
            foreach (var name in panels)
            {
                var panel = f.Obj(name);
                bool was = panel.activeSelf;
                panel.SetActive(true);
                foreach (var text in f.Host.Engine.FindAll<Text>().Where(t => t.gameObject.activeInHierarchy && Under(t.transform, panel.transform)))
                    Check(text);
                panel.SetActive(was);
            }
        }
        Assert.Empty(problems.Distinct());

        static bool Under(Transform t, Transform root)
        {
            for (var p = t; p != null; p = p.parent) if (p == root) return true;
            return false;
        }

        void Check(Text t)
        {
            var r = t.rectTransform.ScreenRect;
            string plain = Tags().Replace(t.text, "");
            float px = t.fontSize * scale;
            // The longest of its lines sets the width it needs.
            int longest = plain.Split('\n').Max(l => l.Length);
            float fits = longest == 0 ? px : Math.Min(px, r.width / (0.6f * longest));
            if (fits < 16f) problems.Add($"{t.gameObject.name} \"{plain}\": {fits:0.#} px");
            if (r.x < -0.5f || r.y < -0.5f || r.x + r.width > Screen.width + 0.5f || r.y + r.height > Screen.height + 0.5f)
                problems.Add($"{t.gameObject.name} \"{plain}\" off the screen");
        }
    }
}
