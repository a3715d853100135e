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
        var equipped = page.AddComponent<ShopEquipped>();
        equipped.Labels = balls.TxtBtnBuy;
        equipped.Marks = new GameObject?[n];
        equipped.Pictures = new Sprite?[n];
        equipped.Names = new string[n];
        for (int i = 0; i < n; i++)
        {
            int ball = i;
            var offset = new Vector2(-348 + (i % 4) * 232, -30 - (i / 4) * 430);
            (balls.ImgBall[i], balls.TxtBtnBuy[i]) = ShopCards.Item(page.transform, "Ball_" + i, BallDesigns.Icon(i), MainMenuScene.BallPrices[i], cell, offset,
                SharedPieces.Tapped(() => balls.SelectBalls(ball)));
            equipped.Marks[i] = ShopCards.EquippedMark(balls.ImgBall[i]!.transform.parent!, cell);
            equipped.Pictures[i] = BallDesigns.Icon(i);
            equipped.Names[i] = BallDesigns.Names[i];
        }
        UiKit.Label("TxtBallsNote", page.transform, "Tap a ball to use it or buy it", Top, new Vector2(900, 70), new Vector2(0, -880), 40);
        (equipped.ImgPreview, equipped.TxtPreviewName) = ShopCards.Preview(page.transform, -970, 420);
        balls.PanelBuyBall = ShopCards.ConfirmPanel(shop, "PanelBuyBall", "Buy this ball?", () => balls.BuyBall(),
            () => (BallDesigns.Icon(balls.ballNo), BallDesigns.Names[balls.ballNo] + " ball", balls.ballCost));
        return balls;
    }
}
