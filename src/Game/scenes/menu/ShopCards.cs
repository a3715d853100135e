using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Frontend;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The pieces the shop's pages share: a page, an item card with its price, a purchase confirmation.</summary>
public static class ShopCards
{
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>
    /// A page under the shop's tabs: its grid of items, then the note and the design in use; one column in a portrait
    /// window, side by side in a wide one.
    /// </summary>
    public static GameObject Page(string name, Transform shop)
    {
        var stack = UiKit.Stack(name, shop, LayoutAxis.Vertical, 60, 10);
        stack.GetComponent<RectTransform>()!.Stretch(40, 30, 40, 290);
        stack.otherAxisFrom = 1.45f;
        stack.scaleToFit = true;
        return stack.gameObject;
    }

    /// <summary>A grid of items: rows of at most <paramref name="perLine"/>, as many rows as the items need.</summary>
    public static Transform Grid(Transform page, int perLine)
    {
        var grid = UiKit.Stack("Grid", page, LayoutAxis.Horizontal, 12, 12);
        grid.wrap = true;
        grid.maxPerLine = perLine;
        return grid.transform;
    }

    /// <summary>The page's side: the note saying what a tap does, and the design in use.</summary>
    public static Transform Side(Transform page, string note)
    {
        var side = UiKit.Stack("PageSide", page, LayoutAxis.Vertical, 16, 8);
        UiKit.Label("TxtNote", side.transform, note, Top, new Vector2(900, 64), default, 40).Shrinks(52);
        return side.transform;
    }

    /// <summary>
    /// One shop item: the picture, and a button whose label starts as the price with a coin as its first child. The
    /// coin carries the lock in the card's corner, so both go when the design is owned and the coin is hidden.
    /// </summary>
    public static (Image img, Text label) Item(Transform parent, string name, Sprite icon, int price, Vector2 cell, Action onClick)
    {
        var box = UiKit.Panel(name, parent, Top, cell, default, UiTheme.Panel);
        // The whole card answers a tap, as the note under the grid says, not only its price button.
        var card = box.AddComponent<Button>();
        card.targetGraphic = box.GetComponent<Image>();
        card.onClick.AddListener(onClick);
        var img = UiKit.Picture("Img", box.transform, icon, Top, new Vector2(cell.X - 40, cell.X - 40), new Vector2(0, -24));
        var btn = UiKit.Button("BtnBuy", box.transform, "", new Vector2(0.5f, 0f), new Vector2(cell.X - 30, 90), new Vector2(0, 18), onClick);
        // The price sits a little right of centre, leaving the coin room on its left.
        float labelWidth = cell.X - 60;
        var label = UiKit.Label("TxtBtnBuy", btn.transform, price.ToString(System.Globalization.CultureInfo.InvariantCulture), Mid,
            new Vector2(labelWidth, 80), new Vector2(12, 0), 38, UiTheme.Ink, style: FontStyle.Bold);
        var coin = UiKit.Picture("ImgCoin", label.transform, UiIcons.Coin, new Vector2(0f, 0.5f), new Vector2(38, 38), new Vector2(-14, 0));
        // From the coin's centre (17 − labelWidth / 2 right of the card's centre, 63 up from its bottom) to 36 in from the top right corner.
        UiKit.Picture("ImgLock", coin.transform, UiIcons.Lock, Mid, new Vector2(52, 52),
                new Vector2(cell.X / 2 - 53 + labelWidth / 2, cell.Y - 99), UiTheme.Cream)
            .raycastTarget = false;
        return (img, label);
    }

    /// <summary>
    /// The in-use mark of a card: an amber rim round it and a check badge in its top left corner, hidden until the
    /// page's <see cref="ShopEquipped"/> shows it.
    /// </summary>
    public static GameObject EquippedMark(Transform card, Vector2 cell)
    {
        var mark = UiKit.Rect("Equipped", card).Stretch().gameObject.Unstacked();
        const float w = 8;
        Bar(mark.transform, new Vector2(0.5f, 1f), new Vector2(cell.X, w));
        Bar(mark.transform, new Vector2(0.5f, 0f), new Vector2(cell.X, w));
        Bar(mark.transform, new Vector2(0f, 0.5f), new Vector2(w, cell.Y));
        Bar(mark.transform, new Vector2(1f, 0.5f), new Vector2(w, cell.Y));
        var badge = UiKit.Panel("ImgCheck", mark.transform, new Vector2(0f, 1f), new Vector2(64, 64), new Vector2(8, -8), UiTheme.Accent, 32);
        badge.GetComponent<Image>()!.raycastTarget = false;
        UiKit.Label("TxtCheck", badge.transform, "\u2713", Mid, new Vector2(60, 60), default, 46, UiTheme.Ink, style: FontStyle.Bold);
        mark.SetActive(false);
        return mark;

        static void Bar(Transform parent, Vector2 anchor, Vector2 size) =>
            UiKit.Panel("Rim", parent, anchor, size, default, UiTheme.Accent, 0).Centred().GetComponent<Image>()!.raycastTarget = false;
    }

    /// <summary>The page's lower part: the design in use, large, with its name; lower in a short window, down to <paramref name="minHeight"/>.</summary>
    public static (Image picture, Text name) Preview(Transform side, float height, float minHeight)
    {
        var box = UiKit.Panel("PanelPreview", side, Top, new Vector2(900, height), default, UiTheme.Panel).Shrinks(minHeight);
        box.GetComponent<Image>()!.raycastTarget = false;
        float pic = Math.Min(height - 60, 380);
        var img = UiKit.Picture("ImgPreview", box.transform, null, new Vector2(0f, 0.5f), new Vector2(pic, pic), new Vector2(40, 0));
        img.rectTransform.pivot = new Vector2(0f, 0.5f);
        // As tall as the box allows, less a margin: the picture keeps its shape inside that.
        img.rectTransform.anchorMin = new Vector2(0f, 0f);
        img.rectTransform.anchorMax = new Vector2(0f, 1f);
        img.rectTransform.sizeDelta = new Vector2(pic, -40);
        img.raycastTarget = false;
        float textX = 40 + pic + 30, textW = 900 - textX - 30;
        UiKit.Label("TxtPreviewCaption", box.transform, "IN USE", new Vector2(0f, 0.5f), new Vector2(textW, 60), new Vector2(textX, 50), 40,
            UiTheme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
        var name = UiKit.Label("TxtPreviewName", box.transform, "", new Vector2(0f, 0.5f), new Vector2(textW, 100), new Vector2(textX, -30), 64,
            UiTheme.Cream, TextAnchor.MiddleLeft, FontStyle.Bold).Display();
        return (img, name);
    }

    /// <summary>
    /// A purchase confirmation: the question, the item's picture and name, its price and the coins left after it; its
    /// confirm button buys and closes it, so one confirmation buys once.
    /// </summary>
    public static GameObject ConfirmPanel(Transform shop, string name, string question, Action buy,
        Func<(Sprite? picture, string name, int price)> item)
    {
        var (shade, box) = UiKit.Modal(name, shop, new Vector2(860, 800));
        var b = box.transform;
        UiKit.Label("TxtQuestion", b, question, Top, new Vector2(780, 100), new Vector2(0, -40), 60, style: FontStyle.Bold).Display();
        var summary = shade.AddComponent<PurchaseSummary>();
        summary.Item = item;
        summary.ImgItem = UiKit.Picture("ImgItem", b, null, Top, new Vector2(220, 220), new Vector2(0, -150));
        summary.ImgItem.raycastTarget = false;
        summary.TxtItem = UiKit.Label("TxtItem", b, "", Top, new Vector2(780, 80), new Vector2(0, -380), 56, UiTheme.Accent, style: FontStyle.Bold)
            .Display();
        var price = UiKit.Rect("PriceRow", b).At(Top, new Vector2(400, 80), new Vector2(0, -462)).transform;
        UiKit.Picture("ImgCoin", price, UiIcons.Coin, new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(70, 0)).raycastTarget = false;
        summary.TxtPrice = UiKit.Label("TxtPrice", price, "", new Vector2(0f, 0.5f), new Vector2(240, 80), new Vector2(150, 0), 60, UiTheme.Cream,
            TextAnchor.MiddleLeft, FontStyle.Bold).Display();
        summary.TxtAfter = UiKit.Label("TxtNote", b, "", Top, new Vector2(780, 60), new Vector2(0, -548), 38, UiTheme.Cream.WithAlpha(0.8f));
        UiKit.Button("BtnConfirm", b, "BUY", new Vector2(0.5f, 0f), new Vector2(300, 110), new Vector2(-170, 40),
            () => { SharedPieces.Tap(); shade.SetActive(false); buy(); }).isDefault = true;
        UiKit.Button("BtnCancel", b, "CANCEL", new Vector2(0.5f, 0f), new Vector2(300, 110), new Vector2(170, 40),
            SharedPieces.Tapped(() => shade.SetActive(false)), UiTheme.Cream).isCancel = true;
        shade.SetActive(false);
        return shade;
    }
}
