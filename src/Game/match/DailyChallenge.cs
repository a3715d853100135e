using System.Globalization;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The daily challenge: one classic match a day that is the same for every player. The draws of its attempts come
/// from a seed made from the UTC date; the first finished match of the day counts, later ones that day are practice.
/// </summary>
public static class DailyChallenge
{
    public const int Mode = 5;

    /// <summary>The date (yyyy-MM-dd) of the day whose match has been counted on this profile.</summary>
    public const string CountedDayKey = "KWB_DailyCounted";

    /// <summary>The board of a day is a root child of its own; a key may not hold "/", so the date follows a "_".</summary>
    public const string BoardPrefix = "DailyLeaders_";

    /// <summary>The day being played: the command line's date, else today in UTC.</summary>
    public static DateOnly Today => LaunchOptions.Date ?? DateOnly.FromDateTime(WallClock.UtcNow.UtcDateTime);

    public static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string BoardKeyOf(DateOnly day) => BoardPrefix + DayText(day);

    /// <summary>
    /// The seed of a day's draws: the same on every machine (no string hash, which .NET randomises per process),
    /// and far apart for neighbouring days.
    /// </summary>
    public static int SeedOf(DateOnly day)
    {
        uint x = (uint)day.DayNumber * 0x9E3779B1u;
        x ^= x >> 16;
        x *= 0x85EBCA6Bu;
        x ^= x >> 13;
        return (int)(x & 0x7FFFFFFF);
    }

    /// <summary>
    /// A day's board takes scores until the day after it (time zones, a match across midnight); a match of a day
    /// before that, sent late from an outbox, comes too late for its board.
    /// </summary>
    public static bool IsBoardClosed(DateOnly day, DateOnly today) => today.DayNumber - day.DayNumber > 1;

    /// <summary>Today's match has already been counted on this profile: a new one is practice.</summary>
    public static bool IsCountedToday => PlayerPrefs.GetString(CountedDayKey, "") == DayText(Today);

    /// <summary>Marks today's match as counted (flushed: a crash right after must not let a second one count).</summary>
    public static void MarkCounted()
    {
        PlayerPrefs.SetString(CountedDayKey, DayText(Today));
        PlayerPrefs.Save();
    }
}
