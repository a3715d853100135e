using System.Globalization;
using Stumpvale.Game.Profile;

namespace Stumpvale.Game.Match;

/// <summary>How a match of a mode comes to its end.</summary>
public enum MatchEnd
{
    /// <summary>The third lost ball opens the revival offer or ends the game; the ball indicators show the balls left.</summary>
    BallsLost,
    /// <summary>The clock runs down from <see cref="GameModeRules.ClockSeconds"/>; at 0 the revival offer or the end.</summary>
    Clock,
    /// <summary>No ball indicators, no clock, no lost balls: the match runs until the player leaves it.</summary>
    Never,
}

/// <summary>What a revival hands back.</summary>
public enum RevivalGift
{
    /// <summary>One lost ball comes back.</summary>
    OneBall,
    /// <summary>The clock starts again at <see cref="GameModeRules.RevivalSeconds"/>.</summary>
    ClockTime,
}

/// <summary>
/// What a wicket contact is worth while the runner is not yet home. A target contact scores
/// <see cref="TargetPoints"/> plus the streak and raises the streak; any other piece scores
/// <see cref="OtherPiecePoints"/> and leaves the streak alone.
/// </summary>
/// <param name="EveryPieceIsTarget">Every contact counts as a target contact (where only the target stands).</param>
/// <param name="ShowsStreak">A target contact shows the streak's "+n" pop-up.</param>
public sealed record WicketScoring(int TargetPoints, int OtherPiecePoints, bool EveryPieceIsTarget, bool ShowsStreak)
{
    /// <summary>Target stump 3 + streak with the streak pop-up, any other piece 1.</summary>
    public static readonly WicketScoring Standard = new(3, 1, false, true);

    /// <summary>Every contact 11 + streak, no pop-up.</summary>
    public static readonly WicketScoring SingleStump = new(11, 0, true, false);
}

/// <summary>The mode's card on the main menu: its title and the line under it.</summary>
public sealed record ModeCard(string Title, string Line);

/// <summary>The rules of one game mode. <see cref="GameConstants.GameMode"/> holds the mode's number.</summary>
/// <param name="Mode">The number the menu, the profile and the command line know the mode by.</param>
/// <param name="End">How the match ends.</param>
/// <param name="OnlyTargetStands">Only the target stump is shown; every other wicket piece is hidden.</param>
/// <param name="Scoring">What a wicket contact is worth.</param>
/// <param name="Revival">What a revival gives back.</param>
/// <param name="GameOverPaysCoins">The game over adds the score to the coins.</param>
/// <param name="Card">The menu card; a mode without one is not offered on the menu.</param>
public sealed record GameModeRules(int Mode, MatchEnd End, bool OnlyTargetStands, WicketScoring Scoring, RevivalGift Revival,
    bool GameOverPaysCoins, ModeCard? Card)
{
    readonly string? _bestScoreKey;

    /// <summary>Seconds on the clock at the start of a match that ends by the clock.</summary>
    public int ClockSeconds { get; init; } = 60;

    /// <summary>Seconds on the clock after a revival that gives clock time.</summary>
    public int RevivalSeconds { get; init; } = 20;

    /// <summary>The preference key of the mode's best score.</summary>
    public string BestScoreKey
    {
        get => _bestScoreKey ?? "KWB_MScore_" + Mode.ToString(CultureInfo.InvariantCulture);
        init => _bestScoreKey = value;
    }

    /// <summary>The attempts' draws come from a seed made from the day's date (<see cref="DailyChallenge"/>).</summary>
    public bool DrawsFromDate { get; init; }

    /// <summary>Only the first finished match of the day counts; later ones that day pay nothing and set no best.</summary>
    public bool CountsFirstOfDay { get; init; }

    /// <summary>The game over sets the mode's best score (and the leaderboard total with it).</summary>
    public bool KeepsBest { get; init; } = true;

    /// <summary>In the match a control picks the wind instead of the schedule.</summary>
    public bool ChoosesWind { get; init; }

    public bool LosesBalls => End == MatchEnd.BallsLost;
    public bool HasClock => End == MatchEnd.Clock;
}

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
