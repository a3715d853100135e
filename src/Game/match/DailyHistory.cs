using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The player's counted daily challenges, kept in the profile whether or not they reached a day's board: the day,
/// the score, and whether it came too late for that day's board (it waited offline past the day's close).
/// </summary>
public static class DailyHistory
{
    public const string Key = "KWB_DailyHistory";
    /// <summary>The most recent days kept.</summary>
    public const int MaxDays = 120;

    public sealed record Day(DateOnly Date, int Score, bool TooLate);

    public static IReadOnlyList<Day> All()
    {
        var list = new List<Day>();
        JsonNode? root;
        try { root = JsonNode.Parse(PlayerPrefs.GetString(Key, "")); }
        catch (JsonException) { return list; }
        if (root is not JsonArray days) return list;
        foreach (var d in days)
        {
            if (d is not JsonObject o || o["day"] is not JsonValue dv || !dv.TryGetValue<string>(out var text)
                || !DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) continue;
            int score = o["score"] is JsonValue sv && sv.TryGetValue<int>(out var s) ? s : 0;
            bool late = o["late"] is JsonValue lv && lv.TryGetValue<bool>(out var l) && l;
            list.Add(new Day(date, score, late));
        }
        return list;
    }

    public static void Add(DateOnly day, int score) => Save([.. All().Where(d => d.Date != day), new Day(day, score, false)]);

    /// <summary>The day's match stays in the history, marked as too late for its board.</summary>
    public static void MarkTooLate(DateOnly day, int score)
    {
        var all = All().ToList();
        int at = all.FindIndex(d => d.Date == day);
        if (at >= 0) all[at] = all[at] with { TooLate = true };
        else all.Add(new Day(day, score, true));
        Save(all);
    }

    static void Save(List<Day> days)
    {
        var array = new JsonArray();
        foreach (var d in days.OrderBy(d => d.Date).TakeLast(MaxDays))
            array.Add((JsonNode)new JsonObject { ["day"] = DailyChallenge.DayText(d.Date), ["score"] = d.Score, ["late"] = d.TooLate });
        PlayerPrefs.SetString(Key, array.ToJsonString());
        PlayerPrefs.Save();
    }
}
