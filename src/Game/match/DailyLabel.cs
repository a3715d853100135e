using System.Globalization;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// What says a match is the daily challenge: the day it is of (in UTC, as the board keeps it) and whether this one
/// counts or is practice because the day's has been played already.
/// </summary>
public static class DailyLabel
{
    /// <summary>"31 Dec 2026", the day as a player reads it.</summary>
    public static string DayShown(DateOnly day) => day.ToString("d MMM yyyy", CultureInfo.InvariantCulture);

    /// <summary>The match screen's two lines: the challenge, then its day and whether it counts.</summary>
    public static string Hud(DateOnly day, bool counts) =>
        "<b>DAILY CHALLENGE</b>\n" + DayShown(day) + (counts ? ", counts" : ", practice");

    /// <summary>The game-over panel's line.</summary>
    public static string GameOver(DateOnly day, bool counted) =>
        "Daily challenge of " + DayShown(day) + "\n" + (counted ? "Counted: your score is on today's board" : "Practice: today's counted match was played already");
}
