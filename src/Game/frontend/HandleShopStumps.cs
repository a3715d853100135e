using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>The stump page of the shop, the twin of the ball page; the index is the stump number.</summary>
public sealed class HandleShopStumps : Component
{
    public GameObject? PanelBuyStumps;
    public GameObject? PanelBuyCoins;
    public Image?[] ImgStumps = [];
    public Text?[] TxtBtnBuy = [];
    public int stumpCost;
    public int stumpNo;

    protected override void Start() => DesignShop.SetUp(DesignProfile.Stumps, ImgStumps, TxtBtnBuy);

    public void SelectStumps(int val) =>
        DesignShop.Select(DesignProfile.Stumps, val, ImgStumps, TxtBtnBuy, PanelBuyStumps, PanelBuyCoins, ref stumpCost, ref stumpNo);

    public void BuyStumps() => DesignShop.Buy(DesignProfile.Stumps, ImgStumps, TxtBtnBuy, stumpCost, stumpNo);
}
