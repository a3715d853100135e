using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The coin balance of the match screen, shown with the revival offer and the game over.</summary>
public static class CoinBalance
{
    static readonly Vector2 TopRight = new(1, 1);

    /// <summary>
    /// The coin balance shows with the revival offer and the game over, so it is built after their shades (drawn over
    /// them, not dimmed by them), in the top right corner, where the menu keeps the coins too and no box reaches.
    /// </summary>
    public static void Build(Transform canvas, SwipeScript swipe)
    {
        var coins = UiKit.Panel("PanelTotalCoins", canvas, TopRight, new Vector2(300, 100), new Vector2(-24, -24), UiTheme.Panel, 50);
        UiKit.NoTouch(coins);
        UiKit.Picture("ImgCoin", coins.transform, UiIcons.Coin, new Vector2(0.2f, 0.5f), new Vector2(70, 70)).Centred().cornerRadius = 35;
        swipe.TxtTotalCoins = UiKit.Label("TxtTotalCoins", coins.transform, "0", new Vector2(0.62f, 0.5f), new Vector2(180, 80), fontSize: 54, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        coins.AddComponent<Animator>().runtimeAnimatorController = PopupAnimations.CoinPulse;
        coins.SetActive(false);
        swipe.PanelTotalCoins = coins;
    }
}
