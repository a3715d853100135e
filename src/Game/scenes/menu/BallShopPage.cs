using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Frontend;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The shop's page of ball designs: a grid of four columns and its purchase confirmation.</summary>
public static class BallShopPage
{
    static readonly Vector2 Top = new(0.5f, 1f);

    public static HandleShopBalls Build(Transform shop)
    {
        var page = ShopCards.Page("PageBalls", shop);
        var balls = page.AddComponent<HandleShopBalls>();
        int n = BallDesigns.Count;
        balls.ImgBall = new Image?[n];
        balls.TxtBtnBuy = new Text?[n];
        // Four columns in 916 units, so the grid stays whole in a window narrower than 9:16.
        var cell = new Vector2(220, 400);
        var grid = ShopCards.Grid(page.transform, 4);
        var equipped = page.AddComponent<ShopEquipped>();
        equipped.Labels = balls.TxtBtnBuy;
        equipped.Marks = new GameObject?[n];
        equipped.Pictures = new Sprite?[n];
        equipped.Names = new string[n];
        for (int i = 0; i < n; i++)
        {
            int ball = i;
            (balls.ImgBall[i], balls.TxtBtnBuy[i]) = ShopCards.Item(grid, "Ball_" + i, BallDesigns.Icon(i), MainMenuScene.BallPrices[i], cell,
                SharedPieces.Tapped(() => balls.SelectBalls(ball)));
            equipped.Marks[i] = ShopCards.EquippedMark(balls.ImgBall[i]!.transform.parent!, cell);
            equipped.Pictures[i] = BallDesigns.Icon(i);
            equipped.Names[i] = BallDesigns.Names[i];
        }
        var side = ShopCards.Side(page.transform, "Tap a ball to use it or buy it");
        (equipped.ImgPreview, equipped.TxtPreviewName) = ShopCards.Preview(side, 420, 260);
        balls.PanelBuyBall = ShopCards.ConfirmPanel(shop, "PanelBuyBall", "Buy this ball?", () => balls.BuyBall(),
            () => (BallDesigns.Icon(balls.ballNo), BallDesigns.Names[balls.ballNo] + " ball", balls.ballCost));
        return balls;
    }
}
