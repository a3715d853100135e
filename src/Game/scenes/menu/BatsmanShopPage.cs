using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Frontend;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The shop's batsman carousel: the batsman in the middle and his neighbours, his figures, his price and the buy and select buttons.</summary>
public static class BatsmanShopPage
{
    static readonly Vector2 Top = new(0.5f, 1f);

    public static HandleShopBatsMen Build(Transform shop)
    {
        var page = ShopCards.Page("PageBatsmen", shop);
        var t = page.transform;
        var bats = page.AddComponent<HandleShopBatsMen>();
        bats.ALLBatsMen = BatsMenCatalog.Default;

        var side = new Color(0.75f, 0.75f, 0.75f, 0.85f);
        bats.ImgLeft = UiKit.Picture("ImgLeft", t, null, Top, new Vector2(170, 270), new Vector2(-272, -150), side);
        bats.ImgRight = UiKit.Picture("ImgRight", t, null, Top, new Vector2(170, 270), new Vector2(272, -150), side);
        bats.ImgCenter = UiKit.Picture("ImgCenter", t, null, Top, new Vector2(360, 460), new Vector2(0, -40));
        var centre = bats.ImgCenter.rectTransform;
        UiKit.Button("BtnLeft", t, "<", Top, new Vector2(90, 160), new Vector2(-412, -200), () => bats.HandleLeftRight(0), fontSize: 72);
        UiKit.Button("BtnRight", t, ">", Top, new Vector2(90, 160), new Vector2(412, -200), () => bats.HandleLeftRight(1), fontSize: 72);

        bats.TxtCenterPlayerName = UiKit.Label("TxtCenterPlayerName", t, "", Top, new Vector2(800, 100), new Vector2(0, -520), 70, UiTheme.Accent,
            style: FontStyle.Bold).Display();
        string[] stats = ["Matches", "Runs", "Fifties", "Centuries"];
        var values = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            var y = -640 - i * 80;
            UiKit.Label("TxtStat" + stats[i], t, stats[i], Top, new Vector2(360, 70), new Vector2(-190, y), 44, align: TextAnchor.MiddleLeft);
            values[i] = UiKit.Label("TxtStatValue" + stats[i], t, "", Top, new Vector2(300, 70), new Vector2(220, y), 44, align: TextAnchor.MiddleRight,
                style: FontStyle.Bold);
        }
        bats.TxtCenterPlayerMatches = values[0];
        bats.TxtCenterPlayerRuns = values[1];
        bats.TxtCenterPlayerCatches = values[2];
        bats.TxtCenterPlayerWickets = values[3];

        var price = UiKit.Rect("PriceRow", t).At(Top, new Vector2(400, 90), new Vector2(0, -980)).transform;
        UiKit.Picture("ImgCoin", price, UiIcons.Coin, new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(60, 0));
        bats.TxtPlayerCost = UiKit.Label("TxtPlayerCost", price, "", new Vector2(0f, 0.5f), new Vector2(260, 80), new Vector2(140, 0), 56, UiTheme.Accent,
            TextAnchor.MiddleLeft, FontStyle.Bold).Display();

        var buttonAt = new Vector2(0, -1110);
        var buttonSize = new Vector2(440, 120);
        bats.BtnBuy = UiKit.Button("BtnBuy", t, "BUY", Top, buttonSize, buttonAt, SharedPieces.Tapped(() => bats.HandleBuyPlayer()), fontSize: 56).gameObject;
        bats.BtnSelect = UiKit.Button("BtnSelect", t, "SELECT", Top, buttonSize, buttonAt, null, UiTheme.Cream, 56).gameObject;
        var selected = UiKit.Button("BtnSelected", t, "SELECTED", Top, buttonSize, buttonAt, null, UiTheme.PanelLight, 56, UiTheme.Cream);
        selected.interactable = false;
        bats.BtnSelected = selected.gameObject;
        // The in-use check on the portrait's corner, as on the ball and stump cards: a child of the marker, so it shows
        // exactly when the marker does (1070 units up from the marker's top is the portrait box's; the square picture in it starts 50 lower).
        var check = UiKit.Panel("ImgCheck", selected.transform, new Vector2(0.5f, 1f), new Vector2(80, 80), new Vector2(150, 1025), UiTheme.Accent, 40);
        check.GetComponent<Image>()!.raycastTarget = false;
        UiKit.Label("TxtCheck", check.transform, "\u2713", new Vector2(0.5f, 0.5f), new Vector2(76, 76), default, 58, UiTheme.Ink, style: FontStyle.Bold);
        // SelectPlayer leaves the buttons alone; the scene swaps the face itself so the player sees the choice at once.
        var btnSelect = bats.BtnSelect;
        btnSelect.GetComponent<Button>()!.onClick.AddListener(() =>
        {
            SharedPieces.Tap();
            bats.SelectPlayer();
            btnSelect.SetActive(false);
            selected.gameObject.SetActive(true);
        });

        var anim = page.AddComponent<Animator>();
        var ctl = new AnimatorController("BatsmanStep");
        ctl.State("Idle");
        ctl.State("Step", new ProceduralClip(0.2f, false, (_, time) =>
        {
            float s = 0.85f + 0.15f * Math.Min(1f, time / 0.2f);
            centre.scale = new Vector2(s, s);
        }), nextOnEnd: "Idle");
        ctl.OnTrigger("ScaleBatsMen", "Step");
        anim.runtimeAnimatorController = ctl;
        bats.PanelMainBats = anim;

        bats.PanelBuyPlayer = ShopCards.ConfirmPanel(shop, "PanelBuyPlayer", "Sign this batsman?", () => bats.BuyPlayer(), () =>
        {
            var list = bats.ALLBatsMen!.batsMens;
            var who = bats.playerIndex >= 0 && bats.playerIndex < list.Count ? list[bats.playerIndex] : null;
            return (who?.img, who?.playerName ?? "", bats.playerCost);
        });
        return bats;
    }
}
