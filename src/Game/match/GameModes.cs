using Stumpvale.Game.Profile;

namespace Stumpvale.Game.Match;

/// <summary>
/// The table of the game's modes, in the order of their menu cards. A mode number outside the table plays by
/// <see cref="Other"/>: the standard wicket and scoring, no end of its own, and a revival that restarts a 20 s clock.
/// A new mode is one more row here with its card: the menu shows the card, the match, the bot and the command line
/// go by the row.
/// </summary>
public static class GameModes
{
    public static readonly GameModeRules Classic = new(1, MatchEnd.BallsLost, false, WicketScoring.Standard, RevivalGift.OneBall, true,
        new ModeCard("CLASSIC MATCH", "Three balls to lose"));

    public static readonly GameModeRules TimeTrial = new(2, MatchEnd.Clock, false, WicketScoring.Standard, RevivalGift.ClockTime, true,
        new ModeCard("TIME TRIAL", "Beat the 60-second clock"));

    public static readonly GameModeRules SingleStump = new(3, MatchEnd.BallsLost, true, WicketScoring.SingleStump, RevivalGift.OneBall, true,
        new ModeCard("SINGLE STUMP", "Only the target stands"));

    // Practice never ends, so its offer never comes up; a revival called anyway restarts a clock, as for any mode
    // that does not lose balls. Nothing of it is paid or counted for a best, even if a control closes it.
    public static readonly GameModeRules Practice = Other(4) with
    {
        Card = new ModeCard("PRACTICE", "Throw at your own pace"),
        GameOverPaysCoins = false,
        KeepsBest = false,
        ChoosesWind = true,
    };

    // The classic match on the day's draws: the same sequence of attempts for every player that day.
    public static readonly GameModeRules Daily = Classic with
    {
        Mode = DailyChallenge.Mode,
        Card = new ModeCard("DAILY CHALLENGE", "Same match for all"),
        DrawsFromDate = true,
        CountsFirstOfDay = true,
    };

    // Replaced whole on a change, so a reader walking the table never sees it change under it.
    static GameModeRules[] _rows = [Classic, TimeTrial, SingleStump, Practice, Daily];
    static readonly Lock Changing = new();
    static GameModeRules? _lastOther;

    /// <summary>Every mode of the table, in the order of their menu cards.</summary>
    public static IReadOnlyList<GameModeRules> All => _rows;

    /// <summary>The rules of the mode being played.</summary>
    public static GameModeRules Current => For(GameConstants.GameMode);

    /// <summary>The table's row for the mode, or null when the table has none.</summary>
    public static GameModeRules? Find(int mode)
    {
        foreach (var row in _rows)
            if (row.Mode == mode) return row;
        return null;
    }

    /// <summary>The rules a mode number plays by: its row, or <see cref="Other"/> for a number outside the table.</summary>
    public static GameModeRules For(int mode)
    {
        if (Find(mode) is { } row) return row;
        var other = _lastOther;
        if (other == null || other.Mode != mode) _lastOther = other = Other(mode);
        return other;
    }

    /// <summary>The rules of a mode number outside the table: as the classic match, but with no end of its own.</summary>
    public static GameModeRules Other(int mode) =>
        new(mode, MatchEnd.Never, false, WicketScoring.Standard, RevivalGift.ClockTime, true, null);

    /// <summary>Adds a mode after the others (its card last on the menu). A number already in the table is refused.</summary>
    public static void Add(GameModeRules rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        lock (Changing)
        {
            if (Find(rules.Mode) != null) throw new ArgumentException($"There is already a mode {rules.Mode}", nameof(rules));
            _rows = [.. _rows, rules];
        }
    }

    /// <summary>Takes a mode out of the table; true when it was there.</summary>
    public static bool Remove(int mode)
    {
        lock (Changing)
        {
            if (Find(mode) == null) return false;
            _rows = _rows.Where(r => r.Mode != mode).ToArray();
            return true;
        }
    }
}
