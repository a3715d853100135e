/*
 * Runs the ball shop and the stump shop through one set of cases, so the two have to behave alike.
 * Each case builds a Twin, which resets the static profile, writes ownership, current design and
 * coins into it, builds the scene and steps one frame. The tests then drive Select and Buy and
 * read the result from labels, tints, panels, probes and GameConstants. Because the profile is
 * static, the class sits in the "Engine" collection, whose tests do not run in parallel with each
 * other.
 */
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Frontend;

/// <summary>The ball and stump shops run the same cases through one adapter.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class DesignShopTests
{
    /// <summary>One of the twin shops built over four designs, with a main camera and an audio manager to hear it.</summary>
    sealed class Twin : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly bool IsBall;
        public Image[] Images = null!;
        public Text[] Labels = null!;
        public GameObject PanelBuy = null!, PanelCoins = null!;
        public CoinsProbe Coins = null!;
        public AudioProbe Audio = null!;
        /// <summary>
        /// Held as a plain Component because it may be either shop class; the accessors below test
        /// for HandleShopBalls and otherwise cast to HandleShopStumps.
        /// </summary>
        Component _shop = null!;

        /// <summary>
        /// Any kind other than "balls" builds the stump shop. The labels array sets how many
        /// designs are built and the owned array how many flags are written, so callers pass both
        /// at the same length.
        /// </summary>
        public Twin(string kind, string[] labels, bool[] owned, int current, int coins = 0, int spent = 0)
        {
            IsBall = kind == "balls";
            // The profile lives in statics, so it is cleared first and filled before the scene is
            // built; the shop then finds this case's values at its set-up and nothing from an
            // earlier test.
            GameConstants.ResetStatics();
            Host = new HeadlessHost();
            for (int i = 0; i < owned.Length; i++) SetOwned(i, owned[i]);
            if (IsBall) GameConstants.CurrBallNumber = current; else GameConstants.CurrStumpNumber = current;
            GameConstants.TotalCoins = coins;
            GameConstants.TotalCoinsSpent = spent;
            Host.Engine.Build(() =>
            {
                (Coins, Audio) = CoinsProbe.BuildShopListeners();
                var canvas = new GameObject("Canvas");
                canvas.AddComponent<Canvas>();
                PanelBuy = new GameObject("PanelBuy", canvas.transform);
                PanelCoins = new GameObject("PanelBuyCoins", canvas.transform);
                // Both panels start hidden, so one found active later was opened by the shop.
                PanelBuy.SetActive(false);
                PanelCoins.SetActive(false);
                Images = new Image[labels.Length];
                Labels = new Text[labels.Length];
                for (int i = 0; i < labels.Length; i++)
                {
                    Images[i] = new GameObject("Img" + i, canvas.transform).AddComponent<Image>();
                    Images[i].color = Color.red; // neither tint, so the set-up must write one
                    Labels[i] = new GameObject("Txt" + i, canvas.transform).AddComponent<Text>();
                    // The label doubles as the price: the shop parses this text when a design that
                    // is not owned is chosen.
                    Labels[i].text = labels[i];
                    // Creation order matters: BadgeShown reads child 0, and the second child is
                    // there to show that the set-up hides no more than the first.
                    new GameObject("Badge", Labels[i].transform);
                    new GameObject("Second", Labels[i].transform);
                }
                var go = new GameObject("Shop", canvas.transform);
                if (IsBall)
                {
                    var s = go.AddComponent<HandleShopBalls>();
                    (s.PanelBuyBall, s.PanelBuyCoins, s.ImgBall, s.TxtBtnBuy) = (PanelBuy, PanelCoins, Images, Labels);
                    _shop = s;
                }
                else
                {
                    var s = go.AddComponent<HandleShopStumps>();
                    (s.PanelBuyStumps, s.PanelBuyCoins, s.ImgStumps, s.TxtBtnBuy) = (PanelBuy, PanelCoins, Images, Labels);
                    _shop = s;
                }
            });
            // One frame lets the shop's set-up run, so a test sees finished labels and tints
            // straight after the constructor.
            Host.Step(1);
        }

        public void Select(int i) { if (_shop is HandleShopBalls b) b.SelectBalls(i); else ((HandleShopStumps)_shop).SelectStumps(i); }
        public void Buy() { if (_shop is HandleShopBalls b) b.BuyBall(); else ((HandleShopStumps)_shop).BuyStumps(); }
        public int Cost => _shop is HandleShopBalls b ? b.ballCost : ((HandleShopStumps)_shop).stumpCost;
        public int No => _shop is HandleShopBalls b ? b.ballNo : ((HandleShopStumps)_shop).stumpNo;
        public int Current => IsBall ? GameConstants.CurrBallNumber : GameConstants.CurrStumpNumber;

        /// <summary>
        /// IsBallAvailable and IsStumpAvailable answer for the design in the matching number field,
        /// so the index is written before the read. Asking therefore moves that index and leaves it
        /// on i.
        /// </summary>
        public bool Owned(int i)
        {
            if (IsBall) { GameConstants.BallNumber = i; return GameConstants.IsBallAvailable; }
            GameConstants.StumpNumber = i; return GameConstants.IsStumpAvailable;
        }

        /// <summary>
        /// Index first, flag second: the other order would write the flag of whichever design was
        /// selected before.
        /// </summary>
        void SetOwned(int i, bool v)
        {
            if (IsBall) { GameConstants.BallNumber = i; GameConstants.IsBallAvailable = v; }
            else { GameConstants.StumpNumber = i; GameConstants.IsStumpAvailable = v; }
        }

        public bool BadgeShown(int i) => Labels[i].transform.GetChild(0).gameObject.activeSelf;
        public string[] Texts => Labels.Select(l => l.text).ToArray();

        /// <summary>
        /// Works through the trophy index pair in the same way and overwrites it. AudioProbe copies
        /// the pair when the sound plays, so its list is not disturbed by this call.
        /// </summary>
        public static bool Won(int type, int number)
        {
            GameConstants.TrophyType = type; GameConstants.TrophyNumber = number;
            return GameConstants.IsTrophyUnlocked;
        }

        public void Dispose() => Host.Dispose();
    }

    static readonly Color White = new(1, 1, 1, 1), Grey = new(0.5f, 0.5f, 0.5f, 1);

    [Theory]
    [InlineData("balls")]
    [InlineData("stumps")]
    public void SetUp_FollowsTheStoredFlags_WhateverTheLabelsHeld(string kind)
    {
        // Stale texts: a "DEFAULT" on a design not owned and a price on an owned one.
        using var t = new Twin(kind, ["DEFAULT", "300", "USE", "900"], owned: [false, true, false, true], current: 1);
        // Design 1 is owned and current, so "DEFAULT" is written; design 3 is owned but not
        // current, so its stale "900" becomes "USE".
        Assert.Equal(["DEFAULT", "DEFAULT", "USE", "USE"], t.Texts); // not owned keep their text
        Assert.Equal([Grey, White, Grey, White], t.Images.Select(i => i.color));
        // The badge follows ownership alone: it stays on designs 0 and 2 and is hidden on 1 and 3.
        Assert.Equal([true, false, true, false], Enumerable.Range(0, 4).Select(t.BadgeShown));
        // Only the first child goes.
        Assert.All(t.Labels, l => Assert.True(l.transform.GetChild(1).gameObject.activeSelf));
    }

    [Theory]
    [InlineData("balls")]
    [InlineData("stumps")]
    public void ChoosingTheCurrentDesignAgain_ChangesNothing(string kind)
    {
        using var t = new Twin(kind, ["0", "300", "500", "900"], owned: [true, true, false, false], current: 1, coins: 1000);
        t.Select(1);
        // These are the texts the set-up left: "0" and "300" gave way to "USE" and "DEFAULT"
        // because both designs are owned.
        Assert.Equal(["USE", "DEFAULT", "500", "900"], t.Texts);
        Assert.Equal(1, t.Current);
        Assert.Equal(1000, GameConstants.TotalCoins);
        Assert.False(t.PanelBuy.activeSelf);
        Assert.False(t.PanelCoins.activeSelf);
    }

    [Theory]
    [InlineData("balls")]
    [InlineData("stumps")]
    public void ChoosingAnOwnedDesign_MakesItCurrentForFree(string kind)
    {
        // Ten coins would not pay for any of the priced designs, so the switch has to rest on
        // ownership and not on the balance.
        using var t = new Twin(kind, ["0", "300", "500", "900"], owned: [true, true, false, false], current: 1, coins: 10);
        t.Select(0);
        Assert.Equal(["DEFAULT", "USE", "500", "900"], t.Texts);
        Assert.Equal(0, t.Current);
        Assert.Equal(10, GameConstants.TotalCoins);
        Assert.False(t.PanelBuy.activeSelf || t.PanelCoins.activeSelf);
    }

    [Theory]
    [InlineData("balls", 899, false)]
    [InlineData("balls", 900, true)]
    [InlineData("stumps", 899, false)]
    [InlineData("stumps", 900, true)]
    public void ChoosingADesignNotOwned_ReadsThePriceFromItsLabel_AndOpensTheRightPanel(string kind, int coins, bool canBuy)
    {
        // The amounts sit on both sides of the price of 900: with 899 coins the panel for buying
        // coins opens, and with exactly 900 the purchase is offered.
        using var t = new Twin(kind, ["0", "300", "500", "900"], owned: [true, false, false, false], current: 0, coins: coins);
        t.Select(3);
        Assert.Equal(900, t.Cost);
        // The choice stays in the shop's number and cost until Buy uses them, so both are checked
        // before any purchase.
        Assert.Equal(3, t.No);
        Assert.Equal(canBuy, t.PanelBuy.activeSelf);
        Assert.Equal(!canBuy, t.PanelCoins.activeSelf);
        // Nothing is charged or owned yet.
        Assert.Equal(coins, GameConstants.TotalCoins);
        Assert.False(t.Owned(3));
        Assert.Equal(0, t.Current);
    }

    [Theory]
    [InlineData("balls")]
    [InlineData("stumps")]
    public void BuyingWithExactlyThePrice_LeavesNoCoins_AndTheDesignIsCurrentAtOnce(string kind)
    {
        using var t = new Twin(kind, ["0", "300", "500", "900"], owned: [true, true, false, false], current: 1, coins: 500, spent: 40);
        t.Select(2);
        // Shows that the choice was accepted; Buy takes no argument and works on the design and
        // cost that Select left behind.
        Assert.True(t.PanelBuy.activeSelf);
        t.Buy();

        Assert.Equal(0, GameConstants.TotalCoins);
        // The price of 500 goes both ways: 500 - 500 leaves 0 coins, and 40 + 500 makes 540 spent.
        Assert.Equal(540, GameConstants.TotalCoinsSpent);
        Assert.True(t.Owned(2));
        Assert.False(t.Owned(3));
        Assert.Equal(2, t.Current);
        // Design 1 was current and falls back to "USE", design 2 takes "DEFAULT", and design 3
        // keeps its price.
        Assert.Equal(["USE", "USE", "DEFAULT", "900"], t.Texts);
        Assert.Equal(White, t.Images[2].color);
        Assert.False(t.BadgeShown(2));
        Assert.True(t.BadgeShown(3));
        // A single entry also means that neither the set-up nor the choice sent a coin message; an
        // entry of 500 would mean it came before the charge.
        Assert.Equal([0], t.Coins.Totals); // the label is refreshed after the charge
        Assert.True(t.PanelBuy.activeSelf); // closing is the pop-up's own business
    }

    [Theory]
    [InlineData("balls", 9990, 50, true)]
    [InlineData("balls", 9949, 50, false)]
    [InlineData("balls", 9950, 50, true)]
    [InlineData("stumps", 9990, 50, true)]
    [InlineData("stumps", 9949, 50, false)]
    public void Purchase_AwardsTheShopTrophy_AndTheSpendingOneFrom10000(string kind, int spent, int price, bool bigSpender)
    {
        // The limit is tested on the total after the purchase: 9949 + 50 = 9999 earns nothing
        // extra, while 9950 + 50 = 10000 does.
        using var t = new Twin(kind, ["0", price.ToString(), "500"], owned: [true, false, false], current: 0, coins: 5000, spent: spent);
        t.Select(1);
        t.Buy();
        Assert.Equal(spent + price, GameConstants.TotalCoinsSpent);
        // Pair (1, 1) comes with the purchase and (3, 3) with the spending total; the list is
        // ordered, so the shop trophy has to sound first.
        Assert.Equal(bigSpender ? [(1, 1), (3, 3)] : [(1, 1)], t.Audio.Trophies);
        Assert.True(Twin.Won(1, 1));
        Assert.Equal(bigSpender, Twin.Won(3, 3));
    }

    [Theory]
    [InlineData("balls", "abc")]
    [InlineData("balls", "")]
    [InlineData("stumps", "12a")]
    [InlineData("stumps", "-50")]
    public void APriceLabelThatIsNotANumber_StopsTheChoice_AndLogsTheDesign(string kind, string label)
    {
        // "-50" would parse as a signed integer, so this case requires negative prices to be
        // refused as well as text and an empty label.
        using var t = new Twin(kind, ["0", "300", label], owned: [true, false, false], current: 0, coins: 5000);
        t.Select(1); // a good price first, so a stale cost is there to keep
        // Closed by hand because the first choice opened it; left open, it would hide whether the
        // bad label opened it again.
        t.PanelBuy.SetActive(false);
        t.Host.Logs.Clear();

        t.Select(2);
        // The 300 comes from design 1: a refused label leaves the earlier cost in place.
        Assert.Equal(300, t.Cost);
        Assert.False(t.PanelBuy.activeSelf || t.PanelCoins.activeSelf);
        Assert.Equal(5000, GameConstants.TotalCoins);
        var error = Assert.Single(t.Host.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("design 2", error.Message);
    }

    [Theory]
    [InlineData("balls", 4)]
    [InlineData("stumps", -1)]
    public void ADesignNumberOutsideTheShop_IsLoggedAndIgnored(string kind, int val)
    {
        using var t = new Twin(kind, ["0", "300", "500", "900"], owned: [true, false, false, false], current: 0, coins: 5000);
        // With four designs the valid numbers are 0 to 3, so 4 is one past the end and -1 one
        // before the start.
        t.Select(val);
        Assert.Equal(0, t.Current);
        Assert.Equal(["DEFAULT", "300", "500", "900"], t.Texts);
        Assert.Contains(t.Host.Logs.Entries, e => e.Level == LogLevel.Error);
    }
}
