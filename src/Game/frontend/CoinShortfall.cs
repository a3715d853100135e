using System.Globalization;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>The too-few-coins notice's line: the price of the item chosen and how many coins it still needs.</summary>
public sealed class CoinShortfall : Component
{
    /// <summary>The price of the item chosen, read when the notice opens (the shop has read it by then).</summary>
    public Func<int>? Price;
    public Text? TxtShortfall;

    protected override void OnEnable()
    {
        if (Price == null || TxtShortfall == null) return;
        int price = Price(), need = Math.Max(0, price - GameConstants.TotalCoins);
        TxtShortfall.text = string.Create(CultureInfo.InvariantCulture, $"It costs {price}: {need} more to go");
    }
}
