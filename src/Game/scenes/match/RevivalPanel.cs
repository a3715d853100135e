using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The revival offer "PanelRevive": continue for coins or for a video, or end the innings.</summary>
public static class RevivalPanel
{
    // The boxes place their pieces by their middles, so equal gaps between the buttons stay equal.
    public static void Build(Transform canvas, SwipeScript swipe)
    {
        var (shade, box) = UiKit.Modal("PanelRevive", canvas, new Vector2(860, 820));
        UiKit.Label("TxtReviveTitle", box.transform, "CONTINUE?", new Vector2(0.5f, 0.88f), new Vector2(780, 100), fontSize: 70, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        UiKit.Label("TxtReviveBody", box.transform, "Keep your innings going.", new Vector2(0.5f, 0.76f), new Vector2(780, 70), fontSize: 40).Centred();

        var coinBtn = UiKit.Button("BtnReviveCoins", box.transform, "", new Vector2(0.5f, 0.58f), new Vector2(620, 130), default, swipe.RevivedFromCoins).Centred();
        // A dark disc under the coin: gold on the amber button would all but vanish.
        UiKit.NoTouch(UiKit.Panel("CoinBack", coinBtn.transform, new Vector2(0.18f, 0.5f), new Vector2(92, 92), default, UiTheme.Ink.WithAlpha(0.35f), 46).Centred());
        UiKit.Picture("ImgCoin", coinBtn.transform, UiIcons.Coin, new Vector2(0.18f, 0.5f), new Vector2(80, 80)).Centred().raycastTarget = false;
        swipe.TxtReviveCoins = UiKit.Label("TxtReviveCoins", coinBtn.transform, "50", new Vector2(0.55f, 0.5f), new Vector2(360, 110), fontSize: 60, color: UiTheme.Ink, style: FontStyle.Bold).Centred();

        var adBtn = UiKit.Button("BtnReviveAds", box.transform, "", new Vector2(0.5f, 0.38f), new Vector2(620, 130), default, swipe.HandleRewardedAd, UiTheme.PanelLight).Centred();
        UiKit.Label("TxtReviveAdsCaption", adBtn.transform, "WATCH VIDEO", new Vector2(0.42f, 0.5f), new Vector2(380, 100), fontSize: 44, style: FontStyle.Bold).Centred();
        swipe.TxtReviveAds = UiKit.Label("TxtReviveAds", adBtn.transform, "x2", new Vector2(0.85f, 0.5f), new Vector2(140, 100), fontSize: 52, color: UiTheme.Accent, style: FontStyle.Bold).Centred();

        UiKit.Button("BtnNoThanks", box.transform, "NO THANKS", new Vector2(0.5f, 0.15f), new Vector2(420, 100), default, swipe.HandleGameOver, UiTheme.Shade, 40, UiTheme.Cream).Centred();
        shade.SetActive(false);
        swipe.PanelRevive = shade;
    }
}
