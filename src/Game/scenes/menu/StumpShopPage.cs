using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Frontend;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The shop's page of stump designs: a grid of three columns and its purchase confirmation.</summary>
public static class StumpShopPage
{
    static readonly Vector2 Top = new(0.5f, 1f);

    public static HandleShopStumps Build(Transform shop)
    {
        var page = ShopCards.Page("PageStumps", shop);
        var stumps = page.AddComponent<HandleShopStumps>();
        int n = StumpDesigns.Count;
        stumps.ImgStumps = new Image?[n];
        stumps.TxtBtnBuy = new Text?[n];
        var cell = new Vector2(290, 450);
        for (int i = 0; i < n; i++)
        {
            int stump = i;
            var offset = new Vector2(-305 + (i % 3) * 305, -30 - (i / 3) * 480);
            (stumps.ImgStumps[i], stumps.TxtBtnBuy[i]) = ShopCards.Item(page.transform, "Stump_" + i, StumpDesigns.Icon(i), MainMenuScene.StumpPrices[i], cell, offset,
                SharedPieces.Tapped(() => stumps.SelectStumps(stump)));
        }
        UiKit.Label("TxtStumpsNote", page.transform, "Tap a set of stumps to use it or buy it", Top, new Vector2(900, 70), new Vector2(0, -1000), 40);
        stumps.PanelBuyStumps = ShopCards.ConfirmPanel(shop, "PanelBuyStumps", "Buy these stumps?", () => stumps.BuyStumps());
        return stumps;
    }
}
