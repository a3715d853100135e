using System.Globalization;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>
/// The logic of the ball and stump shops, written once: the two panels differ only in their field names and in
/// the profile values they use (<see cref="DesignProfile"/>). Prices live only in the labels' initial texts.
/// </summary>
public static class DesignShop
{
    public const string Current = "DEFAULT";
    public const string Use = "USE";
    public static readonly Color OwnedTint = new(1f, 1f, 1f, 1f);
    public static readonly Color NotOwnedTint = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Dresses every design to match the stored flags and current number, whatever the labels held.</summary>
    public static void SetUp(DesignProfile p, Image?[] images, Text?[] labels)
    {
        int current = p.GetCurrent();
        for (int i = 0; i < images.Length; i++)
        {
            p.SetIndex(i);
            if (p.GetOwned())
            {
                Tint(images, i, OwnedTint);
                SetLabel(labels, i, i == current ? Current : Use);
                HideBadge(labels, i);
            }
            else
            {
                Tint(images, i, NotOwnedTint);
            }
        }
    }

    /// <summary>
    /// Chooses design <paramref name="val"/>: an owned one becomes current at no cost; for one not owned the price
    /// is read from its label and the buy or the too-few-coins pop-up opens. Returns false when the choice stopped.
    /// </summary>
    public static bool Select(DesignProfile p, int val, Image?[] images, Text?[] labels, GameObject? panelBuy, GameObject? panelCoins,
        ref int cost, ref int chosen)
    {
        if ((uint)val >= (uint)labels.Length)
        {
            Log.Error($"No {p.Kind} design {val}: the shop has {labels.Length}");
            return false;
        }
        chosen = val;
        p.SetIndex(val);
        if (p.GetOwned())
        {
            SetLabel(labels, p.GetCurrent(), Use);
            SetLabel(labels, val, Current);
            p.SetCurrent(val);
            return true;
        }

        string text = labels[val]?.text ?? "";
        // Digits only: a sign would let a damaged label pay the player for a design.
        if (!int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int price))
        {
            Log.Error($"The price label of {p.Kind} design {val} is not a number: \"{text}\"");
            return false;
        }
        cost = price;
        if (GameConstants.TotalCoins < cost) panelCoins?.SetActive(true);
        else panelBuy?.SetActive(true);
        return true;
    }

    /// <summary>Completes the purchase of the design last chosen, at the price read then; the pop-up already checked the coins.</summary>
    public static void Buy(DesignProfile p, Image?[] images, Text?[] labels, int cost, int chosen)
    {
        SetLabel(labels, p.GetCurrent(), Use);
        SetLabel(labels, chosen, Current);
        GameConstants.AddTotalCoins(-cost);
        GameConstants.AddTotalCoinsSpent(cost);
        // The flag of the design chosen (Select already pointed the index there; say so again rather than rely on it).
        p.SetIndex(chosen);
        p.SetOwned(true);
        Tint(images, chosen, OwnedTint);
        p.SetCurrent(chosen);
        HideBadge(labels, chosen);

        var cam = Camera.main;
        if (cam != null) cam.gameObject.SendMessage("HandleCoins");
        else Log.Warning("No main camera to refresh the coin label");

        GameConstants.CheckTrophyUnlocked(1, 1);
        if (GameConstants.TotalCoinsSpent > 9999) GameConstants.CheckTrophyUnlocked(3, 3);
    }

    static void Tint(Image?[] images, int i, Color c)
    {
        if ((uint)i < (uint)images.Length && images[i] is { } img) img.color = c;
    }

    static void SetLabel(Text?[] labels, int i, string text)
    {
        if ((uint)i < (uint)labels.Length && labels[i] is { } t) t.text = text;
    }

    // The label's object carries a first child (the coin badge of the price) that owned designs do not show.
    static void HideBadge(Text?[] labels, int i)
    {
        if ((uint)i >= (uint)labels.Length || labels[i] is not { } t) return;
        var children = t.transform.Children;
        if (children.Count > 0) children[0].gameObject.SetActive(false);
    }
}
