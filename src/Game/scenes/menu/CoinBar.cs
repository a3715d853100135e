using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Frontend;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The coin total in the top right corner of the menu.</summary>
public static class CoinBar
{
    // Over the shop too, so a purchase is seen to lower the total at once.
    public static void Build(Transform canvas, MainMenuScript menu)
    {
        var bar = UiKit.Panel("PanelTotalCoins", canvas, new Vector2(1f, 1f), new Vector2(330, 100), new Vector2(-24, -24), UiTheme.Panel, 50);
        UiKit.Picture("ImgCoin", bar.transform, UiIcons.Coin, new Vector2(0f, 0.5f), new Vector2(70, 70), new Vector2(20, 0));
        menu.TxtTotalCoins = UiKit.Label("TxtTotalCoins", bar.transform, "0", new Vector2(0f, 0.5f), new Vector2(210, 80), new Vector2(104, 0), 52,
            UiTheme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold).Display();
    }
}
