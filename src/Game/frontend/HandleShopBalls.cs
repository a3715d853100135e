using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>The ball page of the shop: one button per design; the index is the ball number.</summary>
public sealed class HandleShopBalls : Component
{
    public GameObject? PanelBuyBall;
    public GameObject? PanelBuyCoins;
    public Image?[] ImgBall = [];
    public Text?[] TxtBtnBuy = [];
    public int ballCost;
    public int ballNo;

    protected override void Start() => DesignShop.SetUp(DesignProfile.Balls, ImgBall, TxtBtnBuy);

    public void SelectBalls(int val) =>
        DesignShop.Select(DesignProfile.Balls, val, ImgBall, TxtBtnBuy, PanelBuyBall, PanelBuyCoins, ref ballCost, ref ballNo);

    public void BuyBall() => DesignShop.Buy(DesignProfile.Balls, ImgBall, TxtBtnBuy, ballCost, ballNo);
}
