/*
 * Checks the batsman shop's carousel: which portraits and buttons it shows, how it steps and
 * wraps, and how selecting and buying change the player's state. The Carousel fixture makes a list
 * of numbered batsmen, sets ownership and coins through GameConstants statics, wires a bare panel
 * by hand and attaches probes that record clicks, trophies and coin labels. Tests bring a batsman
 * to the centre with GoTo and call the shop's methods directly. A purchase takes two calls in
 * order, HandleBuyPlayer and then BuyPlayer.
 */
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Frontend;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class BatsmanShopTests
{
    /// <summary>The carousel over a list of <c>count</c> batsmen priced 1000 × (number + 1).</summary>
    sealed class Carousel : IDisposable
    {
        public readonly HeadlessHost Host;
        public HandleShopBatsMen Shop = null!;
        public AudioProbe Audio = null!;
        public CoinsProbe Coins = null!;
        public Animator Steps = null!;
        public readonly BatsMenDetails List = new();

        /// <summary>
        /// The list, ownership, current batsman and coins are all set before the panel is built,
        /// because the shop reads them when it opens. That has happened by the end of the single
        /// step, so a new Carousel already shows its current batsman.
        /// </summary>
        public Carousel(int count, int current, int[] owned, int coins = 0, int spent = 0)
        {
            GameConstants.ResetStatics();
            Host = new HeadlessHost();
            for (int i = 0; i < count; i++)
                List.batsMens.Add(new BatsMen
                {
                    playerID = "T" + i, playerCost = 1000 * (i + 1), playerName = "Batsman " + i, matches = "m" + i, runs = "r" + i,
                    fifties = "f" + i, centuries = "c" + i, img = new Sprite(new Texture2D("P" + i, 1, 1, new byte[4])),
                });
            // IsPlayerAvailable reads and writes the record of whichever batsman PlayerNumber
            // points at, so the number has to be set first each time. It goes back to 0 afterwards
            // so that the last owned batsman does not stay selected.
            foreach (var o in owned) { GameConstants.PlayerNumber = o; GameConstants.IsPlayerAvailable = true; }
            GameConstants.PlayerNumber = 0;
            GameConstants.CurrentPlayerNumber = current;
            GameConstants.TotalCoins = coins;
            GameConstants.TotalCoinsSpent = spent;
            // The listeners are created ahead of the shop so that the click made on opening is
            // counted. The two purchase panels start hidden, so a test that finds one active knows
            // the shop opened it.
            Host.Engine.Build(() =>
            {
                (Coins, Audio) = CoinsProbe.BuildShopListeners();
                var panel = new GameObject("PageBatsmen");
                Steps = panel.AddComponent<Animator>();
                Shop = panel.AddComponent<HandleShopBatsMen>();
                Shop.PanelMainBats = Steps;
                Shop.ALLBatsMen = List;
                Shop.ImgCenter = new GameObject("ImgCenter", panel.transform).AddComponent<Image>();
                Shop.ImgLeft = new GameObject("ImgLeft", panel.transform).AddComponent<Image>();
                Shop.ImgRight = new GameObject("ImgRight", panel.transform).AddComponent<Image>();
                Shop.BtnBuy = new GameObject("BtnBuy", panel.transform);
                Shop.BtnSelect = new GameObject("BtnSelect", panel.transform);
                Shop.BtnSelected = new GameObject("BtnSelected", panel.transform);
                Shop.PanelBuyPlayer = new GameObject("PanelBuyPlayer", panel.transform);
                Shop.PanelBuyCoins = new GameObject("PanelBuyCoins", panel.transform);
                Shop.PanelBuyPlayer.SetActive(false);
                Shop.PanelBuyCoins.SetActive(false);
                Shop.TxtPlayerCost = new GameObject("TxtPlayerCost", panel.transform).AddComponent<Text>();
                Shop.TxtCenterPlayerName = new GameObject("TxtName", panel.transform).AddComponent<Text>();
                Shop.TxtCenterPlayerMatches = new GameObject("TxtMatches", panel.transform).AddComponent<Text>();
                Shop.TxtCenterPlayerRuns = new GameObject("TxtRuns", panel.transform).AddComponent<Text>();
                Shop.TxtCenterPlayerCatches = new GameObject("TxtCatches", panel.transform).AddComponent<Text>();
                Shop.TxtCenterPlayerWickets = new GameObject("TxtWickets", panel.transform).AddComponent<Text>();
            });
            Host.Step(1);
        }

        /// <summary>
        /// Finds the batsman by sprite identity, which works because each has a sprite of his own;
        /// an image showing none of them gives -1.
        /// </summary>
        public int Portrait(Image img) => List.batsMens.FindIndex(b => ReferenceEquals(b.img, img.sprite));
        public (int left, int centre, int right) Shown => (Portrait(Shop.ImgLeft!), Portrait(Shop.ImgCenter!), Portrait(Shop.ImgRight!));
        /// <summary>
        /// Reports the first active button in the order buy, selected, select.
        /// </summary>
        public string Buttons => Shop.BtnBuy!.activeSelf ? "buy" : Shop.BtnSelected!.activeSelf ? "selected" : Shop.BtnSelect!.activeSelf ? "select" : "none";

        /// <summary>
        /// Steps right until the index matches, wrapping past the end if needed. The index must
        /// exist in the list or the loop does not end, and each step adds a click to the probe.
        /// </summary>
        public void GoTo(int index)
        {
            while (Shop.playerIndex != index) Shop.HandleLeftRight(1);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Opening_ShowsTheCurrentBatsman_WithOneClickAndOneStep()
    {
        using var c = new Carousel(5, current: 2, owned: [2, 4]);
        Assert.Equal(2, c.Shop.playerIndex);
        Assert.Equal((1, 2, 3), c.Shown);
        Assert.Equal("selected", c.Buttons);
        Assert.Equal(1, c.Audio.Clicks);
        Assert.Equal(["ScaleBatsMen"], c.Steps.TriggerLog);
        // Batsman 2 costs 1000 × (2 + 1) = 3000. The labels named for catches and wickets show the
        // fifties and centuries, hence f2 and c2 in the last two places.
        Assert.Equal(["3000", "Batsman 2", "m2", "r2", "f2", "c2"],
            new[] { c.Shop.TxtPlayerCost, c.Shop.TxtCenterPlayerName, c.Shop.TxtCenterPlayerMatches, c.Shop.TxtCenterPlayerRuns,
                c.Shop.TxtCenterPlayerCatches, c.Shop.TxtCenterPlayerWickets }.Select(t => t!.text));
    }

    /// <summary>
    /// The columns are the start, the argument, the new index and the three portraits. Just 1 moves
    /// right; 0, 2 and -1 all move one place left, so from 2 both 0 and 2 lead to 1.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 0, 4, 0, 1)] // right from the last: wraps to 0
    [InlineData(0, 0, 4, 3, 4, 0)] // left from 0: wraps to the last
    [InlineData(0, 2, 4, 3, 4, 0)] // 2 steps left too
    [InlineData(0, -1, 4, 3, 4, 0)]
    [InlineData(2, 1, 3, 2, 3, 4)]
    [InlineData(2, 0, 1, 0, 1, 2)]
    [InlineData(2, 2, 1, 0, 1, 2)]
    public void Step_MovesOnlyRightFor1_AndWrapsWithItsSides(int from, int val, int to, int left, int centre, int right)
    {
        using var c = new Carousel(5, current: 4, owned: [4]);
        c.GoTo(from);
        // Opening and GoTo have made clicks of their own, so the count is taken here and the step
        // is measured against it.
        int clicks = c.Audio.Clicks;
        c.Shop.HandleLeftRight(val);
        Assert.Equal(to, c.Shop.playerIndex);
        // PlayerNumber has to follow the carousel, since the ownership lookup goes by it.
        Assert.Equal(to, GameConstants.PlayerNumber);
        Assert.Equal((left, centre, right), c.Shown);
        Assert.Equal(clicks + 1, c.Audio.Clicks);
    }

    /// <summary>
    /// With one record the neighbours on both sides wrap onto it, so all three images show the same
    /// portrait whichever way it steps.
    /// </summary>
    [Fact]
    public void SingleRecord_EveryStepStaysOnIt()
    {
        using var c = new Carousel(1, current: 0, owned: [0]);
        Assert.Equal((0, 0, 0), c.Shown);
        foreach (var val in new[] { 1, 0, 1, 2, -1 })
        {
            c.Shop.HandleLeftRight(val);
            Assert.Equal(0, c.Shop.playerIndex);
            Assert.Equal((0, 0, 0), c.Shown);
        }
    }

    [Fact]
    public void Buttons_FollowOwnershipAndTheCurrentBatsman()
    {
        using var c = new Carousel(5, current: 4, owned: [1, 4]);
        var seen = new List<string>();
        for (int i = 0; i < 5; i++) { c.GoTo(i); seen.Add(c.Buttons); }
        Assert.Equal(["buy", "select", "buy", "buy", "selected"], seen);
    }

    /// <summary>
    /// SelectPlayer changes the stored number without redrawing the buttons. Stepping right and
    /// then left returns to batsman 1, and that redraw is what turns "select" into "selected".
    /// </summary>
    [Fact]
    public void SelectPlayer_MakesHimCurrent_ButTheButtonsWaitForTheNextStep()
    {
        using var c = new Carousel(5, current: 4, owned: [1, 4]);
        c.GoTo(1);
        c.Shop.SelectPlayer();
        Assert.Equal(1, GameConstants.CurrentPlayerNumber);
        Assert.Equal("select", c.Buttons);
        Assert.True(c.Host.Logs.Contains("1 = Current Player"));
        c.Shop.HandleLeftRight(1);
        c.Shop.HandleLeftRight(0);
        Assert.Equal("selected", c.Buttons);
    }

    /// <summary>
    /// Batsman 2 costs 3000, so the rows sit one coin below the price and exactly on it. Too few
    /// coins opens the coin shop instead of the purchase panel.
    /// </summary>
    [Theory]
    [InlineData(2999, false)]
    [InlineData(3000, true)]
    public void HandleBuyPlayer_OpensThePurchaseOnlyWithEnoughCoins(int coins, bool canBuy)
    {
        using var c = new Carousel(5, current: 4, owned: [4], coins: coins);
        c.GoTo(2);
        c.Shop.HandleBuyPlayer();
        Assert.Equal(3000, c.Shop.playerCost);
        Assert.Equal(canBuy, c.Shop.PanelBuyPlayer!.activeSelf);
        Assert.Equal(!canBuy, c.Shop.PanelBuyCoins!.activeSelf);
        // HandleBuyPlayer only opens a panel and notes the price; no coins are taken and the
        // current batsman stays until BuyPlayer.
        Assert.Equal(coins, GameConstants.TotalCoins);
        Assert.Equal(4, GameConstants.CurrentPlayerNumber);
    }

    /// <summary>
    /// 3000 coins less the price of 3000 leaves 0, and the 100 spent earlier grows to 3100. Unlike
    /// SelectPlayer, a purchase redraws the buttons at once.
    /// </summary>
    [Fact]
    public void BuyPlayer_WithExactlyThePrice_LeavesNoCoins_AndHeIsCurrent()
    {
        using var c = new Carousel(5, current: 4, owned: [4], coins: 3000, spent: 100);
        c.GoTo(2);
        c.Shop.HandleBuyPlayer();
        c.Shop.BuyPlayer();
        Assert.Equal(0, GameConstants.TotalCoins);
        Assert.Equal(3100, GameConstants.TotalCoinsSpent);
        Assert.Equal(2, GameConstants.CurrentPlayerNumber);
        // Points the ownership lookup at the bought batsman before it is read on the next line.
        GameConstants.PlayerNumber = 2;
        Assert.True(GameConstants.IsPlayerAvailable);
        Assert.Equal("selected", c.Buttons);
        Assert.Equal([0], c.Coins.Totals); // the label is refreshed after the charge
        Assert.True(c.Host.Logs.Contains("Curr Player = 2"));
    }

    [Theory]
    [InlineData(0, 0, 3, 11)]
    [InlineData(1, 0, 3, 8)]
    [InlineData(2, 0, 2, 12)]
    [InlineData(3, 0, 2, 10)]
    [InlineData(4, 0, 0, 0)] // only the shop trophy
    [InlineData(2, 9000, 2, 12)] // 9000 + 3000 passes 10000
    [InlineData(4, 5000, 0, 0)] // 5000 + 5000 reaches it exactly
    public void BuyPlayer_AwardsInOrder_TheShopTrophy_TheSpendingOne_AndTheBatsmansOwn(int number, int spent, int type, int trophy)
    {
        // The current batsman is 4, or 3 when 4 is being bought, so the purchase is never of the
        // current one. Nobody is owned, and 99999 coins cover any price in the list.
        using var c = new Carousel(5, current: 4 - (number == 4 ? 1 : 0), owned: [], coins: 99999, spent: spent);
        c.GoTo(number);
        c.Shop.HandleBuyPlayer();
        c.Shop.BuyPlayer();

        var expected = new List<(int, int)> { (1, 1) };
        // The total counts this purchase, and reaching 10000 exactly is enough. Batsman 2 after
        // 9000 spent makes 12000, so the expected list is (1, 1), (3, 3), (2, 12).
        if (spent + 1000 * (number + 1) >= 10000) expected.Add((3, 3));
        // A type of 0 in the table marks a batsman without a trophy of his own.
        if (type != 0) expected.Add((type, trophy));
        Assert.Equal(expected, c.Audio.Trophies);
    }

    /// <summary>
    /// The error is logged on opening. Later steps and purchase attempts must return without
    /// throwing, though there is no record to index, and the purchase panel stays closed.
    /// </summary>
    [Fact]
    public void EmptyList_IsLoggedAndNothingBreaks()
    {
        using var c = new Carousel(0, current: 0, owned: []);
        Assert.Contains(c.Host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no batsmen"));
        c.Shop.HandleLeftRight(1);
        c.Shop.HandleBuyPlayer();
        Assert.False(c.Shop.PanelBuyPlayer!.activeSelf);
    }
}
