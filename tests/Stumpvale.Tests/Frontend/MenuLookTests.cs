using Stumpvale.Game.Art;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Stumpvale.Tests.Match;
using Xunit;

namespace Stumpvale.Tests.Frontend;

/// <summary>The menu's marks of state: the design in use, what a confirmation offers, the trophy count, the confetti's layer, the faces.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class MenuLookTests
{
    static MenuFixture OpenShop(int coins)
    {
        var f = new MenuFixture().FirstRunProfile();
        GameConstants.TotalCoins = coins;
        f.Open();
        f.Host.Click(f.Obj("BtnShop"));
        f.Host.RunSeconds(0.5f);
        return f;
    }

    static int[] Marked(ShopEquipped e) => Enumerable.Range(0, e.Marks.Length).Where(i => e.Marks[i]!.activeSelf).ToArray();

    [Fact]
    public void EquippedMark_FollowsTheDesignInUse_ThroughUseAndPurchase()
    {
        using var f = OpenShop(coins: 1000);
        var balls = f.Get<HandleShopBalls>("PageBalls");
        var mark = f.Get<ShopEquipped>("PageBalls");
        Assert.Equal([0], Marked(mark));
        Assert.Equal(BallDesigns.Names[0], mark.TxtPreviewName!.text);

        f.Host.Click(balls.ImgBall[3]!.gameObject);
        f.Host.Click(balls.PanelBuyBall!.transform.FindDeep("BtnConfirm")!.gameObject);
        f.Host.Step(1);
        Assert.Equal([3], Marked(mark));
        Assert.Same(BallDesigns.Icon(3), mark.ImgPreview!.sprite);

        f.Host.Click(balls.ImgBall[0]!.gameObject); // owned: used at once
        f.Host.Step(1);
        Assert.Equal([0], Marked(mark));
        Assert.Equal(BallDesigns.Names[0], mark.TxtPreviewName.text);

        // The stump page's mark follows its own labels.
        f.Host.Click(f.Obj("BtnTabSTUMPS"));
        f.Host.Step(1);
        Assert.Equal([0], Marked(f.Get<ShopEquipped>("PageStumps")));
    }

    [Fact]
    public void Confirmations_NameTheItem_AndItsPrice()
    {
        using var f = OpenShop(coins: 50000);
        var balls = f.Get<HandleShopBalls>("PageBalls");
        f.Host.Click(balls.ImgBall[6]!.gameObject);
        var box = balls.PanelBuyBall!.transform;
        Assert.Equal(BallDesigns.Names[6] + " ball", box.FindDeep("TxtItem")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(MainMenuScene.BallPrices[6].ToString(), box.FindDeep("TxtPrice")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("Coins left after: " + (50000 - MainMenuScene.BallPrices[6]), box.FindDeep("TxtNote")!.gameObject.GetComponent<Text>()!.text);
        Assert.Same(BallDesigns.Icon(6), box.FindDeep("ImgItem")!.gameObject.GetComponent<Image>()!.sprite);
        f.Host.Click(box.FindDeep("BtnCancel")!.gameObject);

        f.Host.Click(f.Obj("BtnTabBATSMEN"));
        var bats = f.Get<HandleShopBatsMen>("PageBatsmen");
        f.Host.Click(f.Obj("BtnRight")); // batsman 0
        f.Host.Click(bats.BtnBuy!);
        var who = BatsMenCatalog.Default.batsMens[0];
        var player = bats.PanelBuyPlayer!.transform;
        Assert.Equal(who.playerName, player.FindDeep("TxtItem")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(who.playerCost.ToString(), player.FindDeep("TxtPrice")!.gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void TooFewCoins_SaysThePriceAndHowManyMoreItNeeds()
    {
        using var f = OpenShop(coins: 1000);
        f.Host.Click(f.Obj("BtnTabSTUMPS"));
        var stumps = f.Get<HandleShopStumps>("PageStumps");
        f.Host.Click(stumps.ImgStumps[5]!.gameObject);
        Assert.True(stumps.PanelBuyCoins!.activeSelf);
        int price = MainMenuScene.StumpPrices[5];
        Assert.Equal($"It costs {price}: {price - 1000} more to go", f.Get<Text>("TxtShortfall").text);
    }

    [Fact]
    public void TrophyRoom_CountsTheWonTrophies_AndALockedCupSaysHowToWinIt()
    {
        using var f = new MenuFixture().FirstRunProfile();
        foreach (var (type, number) in new[] { (1, 0), (1, 4), (2, 7), (3, 12) })
        {
            GameConstants.TrophyType = type;
            GameConstants.TrophyNumber = number;
            GameConstants.IsTrophyUnlocked = true;
        }
        f.Open();
        f.Host.Click(f.Obj("BtnTrophies"));
        Assert.Equal("Won 4 of 39", f.Get<Text>("TxtTrophyCount").text);

        f.Host.Click(f.Obj("Trophy_1")); // bronze 1: not won
        Assert.True(f.Obj("Panel_SelectedTrophy").activeSelf);
        Assert.Equal("Not won yet. To win it:", f.Get<Text>("TxtTrophyStatus").text);
        Assert.Equal(TrophyCatalog.Bronze.trophies[1].trophyDesc, f.Get<Text>("TxtDesc").text);
        Assert.Equal(Color.black, f.Get<Image>("ImgTrophy").color);
        f.Host.Click(f.Obj("BtnCloseSelected"));

        f.Host.Click(f.Obj("Trophy_4"));
        Assert.Equal("Won!", f.Get<Text>("TxtTrophyStatus").text);

        // A trophy won while the room is closed shows in the count the next time it opens.
        f.Host.Click(f.Obj("BtnCloseSelected"));
        f.Host.Click(f.Obj("BtnCloseTrophies"));
        GameConstants.CheckTrophyUnlocked(1, 1);
        f.Host.Click(f.Obj("BtnTrophies"));
        Assert.Equal("Won 5 of 39", f.Get<Text>("TxtTrophyCount").text);
    }

    [Fact]
    public void Confetti_IsDrawnInFrontOfTheInterface_AndBurstsOnAnAwardInTheMenu()
    {
        using var f = new MenuFixture().FirstRunProfile().Open();
        var bursts = Enumerable.Range(0, 9).Select(i => f.Get<ParticleSystem>("ConfettiBlast_" + i)).ToArray();
        Assert.All(bursts, b => Assert.True(b.drawOverInterface));
        GameConstants.CheckTrophyUnlocked(1, 3);
        f.Host.Step(1);
        Assert.All(bursts, b => Assert.True(b.isPlaying));
    }

    [Fact]
    public void TitlesAndNumbers_UseTheDisplayFace_BodyTextDoesNot()
    {
        using var f = new MenuFixture().FirstRunProfile().Open();
        foreach (var name in new[] { "TxtTitle", "TxtMode", "TxtRoomTitle", "TxtTrophyCount", "TxtPrice" })
            Assert.Equal(TextFace.Display, f.Host.Engine.FindAll<Text>().First(t => t.gameObject.name == name).face);
        Assert.Equal(TextFace.Display, f.Obj("BtnPlay").transform.Find("Text")!.gameObject.GetComponent<Text>()!.face);
        Assert.Equal(TextFace.Body, f.Host.Engine.FindAll<Text>().First(t => t.gameObject.name == "TxtAbout").face);
    }

    /// <summary>The sound and commentary switches go by one pair of names on the menu, in the settings and in the match.</summary>
    [Fact]
    public void Switches_CarryTheSameNames_OnTheMenuAndInTheMatch()
    {
        string[] menuWords, matchWords;
        using (var f = new MenuFixture().FirstRunProfile().Open())
        {
            var menu = f.Menu;
            menuWords = [Caption(menu.BtnSounds[0]!), Caption(menu.BtnCommSfx[0]!)];
            Assert.Equal("Voice in", f.Get<Text>("TxtLanguage").text);
        }
        using (var m = new MatchFixture())
            matchWords = [Caption(m.Swipe.BtnSounds[0]!), Caption(m.Swipe.BtnCommSfx[0]!)];
        Assert.Equal(["Sound", "Voice"], menuWords.Select(w => w.Split(':')[0]));
        Assert.Equal(["Sound", "Voice"], matchWords);

        static string Caption(GameObject face) => face.transform.FindDeep("Text")!.gameObject.GetComponent<Text>()!.text;
    }
}
