using System.Numerics;
using Stumpvale.Game.Frontend;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The shop "PanelShop": its title, its tabs, its three pages and the not-enough-coins notice, sliding in from the right.</summary>
public static class ShopPanel
{
    static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>The shop panel, hidden to the right until "MovePanel" slides it in.</summary>
    public static Animator Build(Transform canvas, MainMenuScript menu)
    {
        var shop = UiKit.Fill("PanelShop", canvas, UiTheme.Ink);
        var rt = shop.GetComponent<RectTransform>()!;
        var t = shop.transform;
        var animator = shop.AddComponent<Animator>();
        animator.runtimeAnimatorController = SlideController(rt);

        SlideTo(rt, 1f);
        // The title between BACK and the coins, the tabs under it; the pages fill the rest.
        UiKit.Label("TxtShopTitle", t, "SHOP", Top, new Vector2(440, 110), new Vector2(0, -26), 84, UiTheme.Accent, style: FontStyle.Bold).Display();
        UiKit.Button("BtnCloseShop", t, "BACK", new Vector2(0f, 1f), new Vector2(220, 100), new Vector2(30, -30), SharedPieces.Tapped(() => menu.HandleShop(false)))
            .isCancel = true;

        var pages = new GameObject[3];
        var tabs = new Button[3];
        string[] tabNames = ["BALLS", "STUMPS", "BATSMEN"];
        for (int i = 0; i < 3; i++)
        {
            int page = i;
            // The batsman carousel clicks when it opens; its tab makes no click of its own.
            Action open = () => ShowPage(pages, tabs, page);
            tabs[i] = UiKit.Button("BtnTab" + tabNames[i], t, tabNames[i], Top, new Vector2(290, 100), new Vector2(-305 + i * 305, -160),
                i == 2 ? open : SharedPieces.Tapped(open), UiTheme.Cream, 46);
        }

        var balls = BallShopPage.Build(t);
        var stumps = StumpShopPage.Build(t);
        var bats = BatsmanShopPage.Build(t);
        pages[0] = balls.gameObject;
        pages[1] = stumps.gameObject;
        pages[2] = bats.gameObject;
        // Built last so it draws over every page and pop-up; one panel serves the three pages.
        balls.PanelBuyCoins = stumps.PanelBuyCoins = bats.PanelBuyCoins = BuyCoinsPanel(t, () =>
            balls.gameObject.activeInHierarchy ? balls.ballCost : stumps.gameObject.activeInHierarchy ? stumps.stumpCost : bats.playerCost);
        ShowPage(pages, tabs, 0);
        return animator;
    }

    static void ShowPage(GameObject[] pages, Button[] tabs, int page)
    {
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i].SetActive(i == page);
            // Tabs pick a page; they stay quieter than the shop's actions: the open one cream, the others dimmed.
            if (tabs[i].targetGraphic is { } g) g.color = i == page ? UiTheme.Cream : UiTheme.Cream.WithAlpha(0.35f);
        }
    }

    /// <summary>
    /// Off to the right ("Hidden"); "MovePanel" true slides it in, false slides it out again. The panel fills its
    /// parent and moves by its anchors, a share of the parent's width, so it is wholly beside the screen when out
    /// whatever the window's width (a landscape canvas is much wider than a portrait one).
    /// </summary>
    internal static AnimatorController SlideController(RectTransform rt)
    {
        const float seconds = 0.3f;
        float start = 0;
        float Ease(float x) => 1 - (1 - x) * (1 - x);
        var c = new AnimatorController("ShopSlide");
        c.State("Hidden", new ProceduralClip(0.01f, false, (_, _) => SlideTo(rt, 1f)));
        c.State("In", new ProceduralClip(seconds, false, (_, time) =>
        {
            if (time == 0) start = rt.anchorMin.X;
            SlideTo(rt, start + (0 - start) * Ease(time / seconds));
        }));
        c.State("Out", new ProceduralClip(seconds, false, (_, time) =>
        {
            if (time == 0) start = rt.anchorMin.X;
            SlideTo(rt, start + (1 - start) * Ease(time / seconds));
        }));
        c.WhenBool("MovePanel", true, "In");
        c.WhenBool("MovePanel", false, "Out", from: "In");
        return c;
    }

    /// <summary>Places a full-size panel <paramref name="share"/> of its parent's width to the right (0: in place, 1: just beside it).</summary>
    internal static void SlideTo(RectTransform rt, float share)
    {
        rt.anchorMin = new Vector2(share, 0f);
        rt.anchorMax = new Vector2(1f + share, 1f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
    }

    /// <summary>The too-few-coins notice; it says how many more the chosen item needs (<paramref name="price"/> is read as it opens).</summary>
    static GameObject BuyCoinsPanel(Transform shop, Func<int> price)
    {
        var (shade, box) = UiKit.Modal("PanelBuyCoins", shop, new Vector2(820, 460));
        UiKit.Label("TxtNoCoins", box.transform, "Not enough coins", Top, new Vector2(760, 110), new Vector2(0, -50), 60, UiTheme.Accent, style: FontStyle.Bold).Display();
        var shortfall = shade.AddComponent<CoinShortfall>();
        shortfall.Price = price;
        shortfall.TxtShortfall = UiKit.Label("TxtShortfall", box.transform, "", Top, new Vector2(760, 60), new Vector2(0, -160), 44, UiTheme.Cream,
            style: FontStyle.Bold);
        UiKit.Label("TxtNoCoinsNote", box.transform, "Score points in a match to earn coins.", Top, new Vector2(760, 60), new Vector2(0, -225), 40);
        var ok = UiKit.Button("BtnOk", box.transform, "OK", new Vector2(0.5f, 0f), new Vector2(300, 110), new Vector2(0, 50), SharedPieces.Tapped(() => shade.SetActive(false)));
        ok.isDefault = ok.isCancel = true;
        shade.SetActive(false);
        return shade;
    }
}
