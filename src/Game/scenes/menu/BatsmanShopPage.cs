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
        var bats = page.AddComponent<HandleShopBatsMen>();
        bats.ALLBatsMen = BatsMenCatalog.Default;

        // The carousel: the arrows either side of the batsman and his two neighbours.
        var carousel = UiKit.Stack("Carousel", page.transform, LayoutAxis.Horizontal, 16, 8).transform;
        var side = new Color(0.75f, 0.75f, 0.75f, 0.85f);
        UiKit.Button("BtnLeft", carousel, "<", Top, new Vector2(90, 160), default, () => bats.HandleLeftRight(0), fontSize: 72);
        bats.ImgLeft = UiKit.Picture("ImgLeft", carousel, null, Top, new Vector2(170, 270), default, side);
        bats.ImgCenter = UiKit.Picture("ImgCenter", carousel, null, Top, new Vector2(360, 460));
        bats.ImgRight = UiKit.Picture("ImgRight", carousel, null, Top, new Vector2(170, 270), default, side);
        UiKit.Button("BtnRight", carousel, ">", Top, new Vector2(90, 160), default, () => bats.HandleLeftRight(1), fontSize: 72);
        var centre = bats.ImgCenter.rectTransform;

        var details = UiKit.Stack("Details", page.transform, LayoutAxis.Vertical, 14, 6).transform;
        bats.TxtCenterPlayerName = UiKit.Label("TxtCenterPlayerName", details, "", Top, new Vector2(800, 100), default, 70, UiTheme.Accent,
            style: FontStyle.Bold).Display().Shrinks(80);
        string[] stats = ["Matches", "Runs", "Fifties", "Centuries"];
        var values = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            var statRow = UiKit.Rect("Stat" + stats[i], details).At(Top, new Vector2(720, 66)).gameObject.Shrinks(56).transform;
            UiKit.Label("TxtStat" + stats[i], statRow, stats[i], new Vector2(0f, 0.5f), new Vector2(360, 60), default, 44, align: TextAnchor.MiddleLeft)
                .rectTransform.pivot = new Vector2(0f, 0.5f);
            values[i] = UiKit.Label("TxtStatValue" + stats[i], statRow, "", new Vector2(1f, 0.5f), new Vector2(300, 60), default, 44, align: TextAnchor.MiddleRight,
                style: FontStyle.Bold);
        }
        bats.TxtCenterPlayerMatches = values[0];
        bats.TxtCenterPlayerRuns = values[1];
        bats.TxtCenterPlayerCatches = values[2];
        bats.TxtCenterPlayerWickets = values[3];

        var price = UiKit.Rect("PriceRow", details).At(Top, new Vector2(400, 90)).gameObject.Shrinks(76).transform;
        UiKit.Picture("ImgCoin", price, UiIcons.Coin, new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(60, 0));
        bats.TxtPlayerCost = UiKit.Label("TxtPlayerCost", price, "", new Vector2(0f, 0.5f), new Vector2(260, 80), new Vector2(140, 0), 56, UiTheme.Accent,
            TextAnchor.MiddleLeft, FontStyle.Bold).Display();

        // Buy, select and the selected marker share one place.
        var buttons = UiKit.Rect("BuyButtons", details).At(Top, new Vector2(440, 120)).gameObject.Shrinks(100).transform;
        var buttonSize = new Vector2(440, 120);
        bats.BtnBuy = Filling(UiKit.Button("BtnBuy", buttons, "BUY", Top, buttonSize, default, SharedPieces.Tapped(() => bats.HandleBuyPlayer()), fontSize: 56)).gameObject;
        bats.BtnSelect = Filling(UiKit.Button("BtnSelect", buttons, "SELECT", Top, buttonSize, default, null, UiTheme.Cream, 56)).gameObject;
        var selected = Filling(UiKit.Button("BtnSelected", buttons, "SELECTED", Top, buttonSize, default, null, UiTheme.PanelLight, 56, UiTheme.Cream));
        selected.interactable = false;
        bats.BtnSelected = selected.gameObject;
        // The in-use check on the portrait's corner, as on the ball and stump cards, shown exactly when the marker is.
        var check = UiKit.Panel("ImgCheck", centre.transform, new Vector2(1f, 1f), new Vector2(80, 80), new Vector2(-10, -10), UiTheme.Accent, 40);
        check.GetComponent<Image>()!.raycastTarget = false;
        UiKit.Label("TxtCheck", check.transform, "\u2713", new Vector2(0.5f, 0.5f), new Vector2(76, 76), default, 58, UiTheme.Ink, style: FontStyle.Bold);
        var follow = centre.gameObject.AddComponent<ShownWith>();
        follow.Leader = selected.gameObject;
        follow.Follower = check;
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

    static Button Filling(Button b)
    {
        b.GetComponent<RectTransform>()!.Stretch();
        return b;
    }
}
