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
        var (shade, box) = UiKit.Modal("PanelRevive", canvas, new Vector2(860, 880));
        UiKit.Label("TxtReviveTitle", box.transform, "CONTINUE?", new Vector2(0.5f, 0.9f), new Vector2(780, 100), fontSize: 70, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        UiKit.Label("TxtReviveBody", box.transform, GameModes.Current.Revival == RevivalGift.OneBall
            ? "Keep your innings going:\none lost ball comes back."
            : $"Keep your innings going:\n{GameModes.Current.RevivalSeconds} more seconds on the clock.", new Vector2(0.5f, 0.785f), new Vector2(780, 100), fontSize: 34).Centred();

        // Coins: the coin, the price the match fills in, and what it buys.
        var coinBtn = UiKit.Button("BtnReviveCoins", box.transform, "", new Vector2(0.5f, 0.6f), new Vector2(640, 140), default, swipe.RevivedFromCoins).Centred();
        // A dark disc under the coin: gold on the amber button would all but vanish.
        UiKit.NoTouch(UiKit.Panel("CoinBack", coinBtn.transform, new Vector2(0.13f, 0.5f), new Vector2(92, 92), default, UiTheme.Ink.WithAlpha(0.35f), 46).Centred());
        UiKit.Picture("ImgCoin", coinBtn.transform, UiIcons.Coin, new Vector2(0.13f, 0.5f), new Vector2(80, 80)).Centred().raycastTarget = false;
        swipe.TxtReviveCoins = UiKit.Label("TxtReviveCoins", coinBtn.transform, "50", new Vector2(0.36f, 0.5f), new Vector2(170, 110), fontSize: 62, color: UiTheme.Ink, style: FontStyle.Bold).Centred();
        var coinCaption = UiKit.Label("TxtReviveCoinsCaption", coinBtn.transform, "PAY & PLAY ON", new Vector2(0.72f, 0.5f), new Vector2(320, 90), fontSize: 38, color: UiTheme.Ink, style: FontStyle.Bold).Centred();
        var shortNote = UiKit.Label("TxtReviveCoinsShort", box.transform, "Not enough coins", new Vector2(0.5f, 0.495f), new Vector2(600, 50), fontSize: 32, color: UiTheme.Cream.WithAlpha(0.8f)).Centred();
        var look = coinBtn.gameObject.AddComponent<ReviveCoinsLook>();
        look.Swipe = swipe;
        look.Face = coinBtn.GetComponent<Image>();
        look.Caption = coinCaption;
        look.Price = swipe.TxtReviveCoins;
        look.ShortNote = shortNote.gameObject;

        // The video: what it is, and the revivals the match fills in.
        var adBtn = UiKit.Button("BtnReviveAds", box.transform, "", new Vector2(0.5f, 0.37f), new Vector2(640, 140), default, swipe.HandleRewardedAd, UiTheme.PanelLight).Centred();
        UiKit.Label("TxtReviveAdsCaption", adBtn.transform, "WATCH VIDEO", new Vector2(0.36f, 0.5f), new Vector2(400, 100), fontSize: 44, style: FontStyle.Bold).Centred();
        swipe.TxtReviveAds = UiKit.Label("TxtReviveAds", adBtn.transform, "x2", new Vector2(0.81f, 0.6f), new Vector2(140, 70), fontSize: 50, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        UiKit.Label("TxtReviveAdsLeft", adBtn.transform, "left", new Vector2(0.81f, 0.24f), new Vector2(160, 44), fontSize: 32, color: UiTheme.Cream).Centred();

        UiKit.Button("BtnNoThanks", box.transform, "NO THANKS", new Vector2(0.5f, 0.13f), new Vector2(420, 100), default, swipe.HandleGameOver, UiTheme.Shade, 40, UiTheme.Cream)
            .Centred().isCancel = true;
        shade.SetActive(false);
        swipe.PanelRevive = shade;
    }
}
