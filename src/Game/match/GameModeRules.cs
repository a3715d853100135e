using System.Globalization;
using Stumpvale.Game.Profile;

namespace Stumpvale.Game.Match;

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
