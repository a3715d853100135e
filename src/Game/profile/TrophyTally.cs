using System.Globalization;
using Stumpvale.Platform;

namespace Stumpvale.Game.Profile;

/// <summary>The trophy room's "Won N of 39", counted from the stored flags each time the room is shown.</summary>
public sealed class TrophyTally : Component
{
    public Text? TxtCount;

    /// <summary>The trophies won when the room was last shown.</summary>
    public int Won { get; private set; }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        // The award and the room share the index fields; put them back as they were.
        int type = GameConstants.TrophyType, number = GameConstants.TrophyNumber;
        int won = 0;
        for (int t = 1; t <= 3; t++)
            for (int n = 0; n < TrophyCatalog.PerType; n++)
            {
                GameConstants.TrophyType = t;
                GameConstants.TrophyNumber = n;
                if (GameConstants.IsTrophyUnlocked) won++;
            }
        GameConstants.TrophyType = type;
        GameConstants.TrophyNumber = number;
        Won = won;
        if (TxtCount != null)
            TxtCount.text = string.Create(CultureInfo.InvariantCulture, $"Won {won} of {3 * TrophyCatalog.PerType}");
    }
}
