using System.Globalization;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>What a purchase confirmation shows each time it opens: the item's picture and name, its price and the coins left after it.</summary>
public sealed class PurchaseSummary : Component
{
    /// <summary>The item being bought, read when the pop-up opens (the shop has chosen it and its price by then).</summary>
    public Func<(Sprite? picture, string name, int price)>? Item;
    public Image? ImgItem;
    public Text? TxtItem;
    public Text? TxtPrice;
    public Text? TxtAfter;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (Item == null) return;
        var (picture, name, price) = Item();
        if (ImgItem != null) ImgItem.sprite = picture;
        if (TxtItem != null) TxtItem.text = RichText.Escape(name);
        if (TxtPrice != null) TxtPrice.text = price.ToString(CultureInfo.InvariantCulture);
        if (TxtAfter != null)
            TxtAfter.text = "Coins left after: " + Math.Max(0, GameConstants.TotalCoins - price).ToString(CultureInfo.InvariantCulture);
    }
}
