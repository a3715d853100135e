using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Board;

/// <summary>
/// Puts a board written before its rules held into the shape they keep: one record per id (the highest; of equal
/// ones the later, which the game's transaction takes as the player's), display names made to pass the name rule, no
/// record that does not read as one (the game's transaction fails on it, so nobody could write), and no more than
/// 100 records (the lowest leave, the first of equal lowest first, as the transaction evicts them).
/// </summary>
public static class BoardCleaning
{
    /// <summary>The cleaned board and what went: the records dropped as they were stored, for the log.</summary>
    public sealed record Cleaned(string Json, List<string> Dropped);

    /// <summary>The cleaned board, or null when <paramref name="json"/> is clean already (or not a board).</summary>
    public static Cleaned? Clean(string? json)
    {
        var entries = BoardRules.StoredEntries(json);
        var dropped = new List<string>();
        bool changed = false;

        var best = new Dictionary<string, BoardRules.Entry>(StringComparer.Ordinal);
        foreach (var e in entries)
            if (!best.TryGetValue(e.Id, out var kept) || e.Score >= kept.Score) best[e.Id] = e;
        var result = new List<BoardRules.Entry>(entries.Count);
        foreach (var e in entries)
        {
            if (BoardRules.IsUnreadable(e) || !ReferenceEquals(best[e.Id], e)) { dropped.Add(Text(e)); continue; }
            result.Add(e);
        }

        for (int i = 0; i < result.Count; i++)
        {
            var e = result[i];
            if (e.Raw?["name"] is not JsonValue v || v.GetValueKind() != JsonValueKind.String) continue;
            var name = DisplayNameRule.Clean(e.Name);
            if (name == e.Name) continue;
            var raw = e.Raw.DeepClone();
            raw["name"] = name;
            result[i] = e with { Name = name, Raw = raw };
            changed = true;
        }

        while (result.Count > BoardRules.MaxRecords)
        {
            var lowest = BoardRules.Lowest(result);
            result.Remove(lowest);
            dropped.Add(Text(lowest));
        }
        return changed || dropped.Count > 0 ? new Cleaned(BoardRules.Serialize(result), dropped) : null;
    }

    static string Text(BoardRules.Entry e) => e.Raw?.ToJsonString() ?? "null";

    /// <summary>One line for the log: what a cleaning dropped.</summary>
    public static string Describe(Cleaned cleaned) =>
        cleaned.Dropped.Count.ToString(CultureInfo.InvariantCulture) + " records dropped" + (cleaned.Dropped.Count == 0 ? "" : ": " + string.Join(", ", cleaned.Dropped));
}
