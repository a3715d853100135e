/*
 * Builds the stump page of the shop and returns its HandleShopStumps, which ShopPanel then gives
 * the shared not-enough-coins panel. One pass over the designs fills parallel arrays, so index i
 * means the same design in the prices, icons, names, buy labels and marks.
 */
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
        var grid = ShopCards.Grid(page.transform, 3);
        var equipped = page.AddComponent<ShopEquipped>();
        // The same array, not a copy: labels the loop stores below reach both components.
        equipped.Labels = stumps.TxtBtnBuy;
        equipped.Marks = new GameObject?[n];
        equipped.Pictures = new Sprite?[n];
        equipped.Names = new string[n];
        for (int i = 0; i < n; i++)
        {
            // A for loop has one shared i, so a lambda capturing it would pass n on every tap;
            // this copy keeps each card's own index.
            int stump = i;
            (stumps.ImgStumps[i], stumps.TxtBtnBuy[i]) = ShopCards.Item(grid, "Stump_" + i, StumpDesigns.Icon(i), MainMenuScene.StumpPrices[i], cell,
                SharedPieces.Tapped(() => stumps.SelectStumps(stump)));
            equipped.Marks[i] = ShopCards.EquippedMark(stumps.ImgStumps[i]!.transform.parent!, cell);
            equipped.Pictures[i] = StumpDesigns.Icon(i);
            equipped.Names[i] = StumpDesigns.Names[i];
        }
        var side = ShopCards.Side(page.transform, "Tap a set of stumps to use it or buy it");
        (equipped.ImgPreview, equipped.TxtPreviewName) = ShopCards.Preview(side, 330, 240);
        // The lambda reads stumpNo whenever it is called, so icon, name and cost follow the
        // current selection.
        stumps.PanelBuyStumps = ShopCards.ConfirmPanel(shop, "PanelBuyStumps", "Buy these stumps?", () => stumps.BuyStumps(),
            () => (StumpDesigns.Icon(stumps.stumpNo), StumpDesigns.Names[stumps.stumpNo] + " stumps", stumps.stumpCost));
        return stumps;
    }
}
