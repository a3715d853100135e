using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The pieces the shop's pages share: a page, an item card with its price, a purchase confirmation.</summary>
public static class ShopCards
{
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Mid = new(0.5f, 0.5f);

    public static GameObject Page(string name, Transform shop)
    {
        var page = UiKit.Rect(name, shop).Stretch(0, 0, 0, 380).gameObject;
        return page;
    }

    /// <summary>
    /// One shop item: the picture, and a button whose label starts as the price with a coin as its first child. The
    /// coin carries the lock in the card's corner, so both go when the design is owned and the coin is hidden.
    /// </summary>
    public static (Image img, Text label) Item(Transform parent, string name, Sprite icon, int price, Vector2 cell, Vector2 offset, Action onClick)
    {
        var box = UiKit.Panel(name, parent, Top, cell, offset, UiTheme.Panel);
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

    /// <summary>A purchase confirmation; its confirm button buys and closes it, so one confirmation buys once.</summary>
    public static GameObject ConfirmPanel(Transform shop, string name, string question, Action buy)
    {
        var (shade, box) = UiKit.Modal(name, shop, new Vector2(820, 420));
        UiKit.Label("TxtQuestion", box.transform, question, Top, new Vector2(760, 120), new Vector2(0, -70), 60, style: FontStyle.Bold);
        UiKit.Label("TxtNote", box.transform, "The coins are spent at once.", Top, new Vector2(760, 70), new Vector2(0, -170), 40);
        UiKit.Button("BtnConfirm", box.transform, "BUY", new Vector2(0.5f, 0f), new Vector2(300, 110), new Vector2(-170, 50),
            () => { SharedPieces.Tap(); shade.SetActive(false); buy(); });
        UiKit.Button("BtnCancel", box.transform, "CANCEL", new Vector2(0.5f, 0f), new Vector2(300, 110), new Vector2(170, 50),
            SharedPieces.Tapped(() => shade.SetActive(false)), UiTheme.Cream);
        shade.SetActive(false);
        return shade;
    }
}
