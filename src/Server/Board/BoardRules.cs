using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stumpvale.Server.Board;

/// <summary>What a check of a write decided: the value to store (with the other players' addresses put back), or a refusal.</summary>
public sealed record RuleResult(bool Accepted, int Status, string Reason, string? Json, long? PlayerScore)
{
    public static RuleResult Refuse(int status, string reason) => new(false, status, reason, null, null);
}

/// <summary>
/// The write rules of the leaderboard "FBLeaders". The new list may differ from the stored one only in the writer's
/// own record (added, raised or unchanged) and, on a full board, by the removal of the lowest record to make room for
/// it. Every record has "score" (integer 0..2^53), "name" (1-40 text elements, no control characters), "email" and "id";
/// the other players' records may come without "email" (readers never see it) and get the stored one back.
/// </summary>
public static class BoardRules
{
    public const string LeaderboardKey = "FBLeaders";
    /// <summary>The daily challenge's board of one UTC day is "DailyLeaders_yyyy-MM-dd".</summary>
    public const string DailyPrefix = "DailyLeaders_";
    public const int MaxRecords = 100;
    public const int MaxNameLength = 40;
    public const int MaxEmailLength = 254;
    public const int MaxIdLength = 128;
    public const long MaxScore = 1L << 53;

    /// <summary>
    /// The locations a player may write, each under these same rules: the leaderboard, and the daily board of a day
    /// within one day of <paramref name="utcNow"/> (time zones and a match played across midnight), so an old or a
    /// future day's board cannot be written.
    /// </summary>
    public static bool IsWritableBoard(string key, DateTimeOffset utcNow)
    {
        if (key == LeaderboardKey) return true;
        if (!key.StartsWith(DailyPrefix, StringComparison.Ordinal)) return false;
        if (!DateOnly.TryParseExact(key.AsSpan(DailyPrefix.Length), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return false;
        var today = DateOnly.FromDateTime(utcNow.UtcDateTime);
        return Math.Abs(day.DayNumber - today.DayNumber) <= 1;
    }

    static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 8 };

    sealed record Entry(long Score, string Name, string? Email, string Id, JsonNode? Raw);

    public static RuleResult Check(string? storedJson, string body, string playerId)
    {
        if (string.IsNullOrEmpty(playerId)) return RuleResult.Refuse(403, "only a signed-in player may write the board");

        JsonNode? sent;
        try { sent = JsonNode.Parse(body, documentOptions: ParseOptions); }
        catch (JsonException ex) { return RuleResult.Refuse(422, $"the body is not JSON ({ex.Message})"); }

        var items = AsList(sent);
        if (items == null) return RuleResult.Refuse(422, "the board is a list of records (an array, or an object keyed 0, 1, 2 ... with no gaps)");
        if (items.Count == 0) return RuleResult.Refuse(403, "the board cannot be emptied");
        if (items.Count > MaxRecords) return RuleResult.Refuse(422, $"the board holds at most {MaxRecords} records, not {items.Count}");

        var records = new List<Entry>(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            var (entry, error) = Validate(items[i], playerId);
            if (entry == null) return RuleResult.Refuse(422, $"record {i}: {error}");
            records.Add(entry);
        }

        var stored = StoredEntries(storedJson);
        var othersLeft = stored.Where(e => e.Id != playerId).ToList();
        var ownLeft = stored.Where(e => e.Id == playerId).ToList();
        var result = new List<Entry>(records.Count);
        Entry? changed = null;

        foreach (var r in records)
        {
            if (r.Id != playerId)
            {
                int at = othersLeft.FindIndex(s => s.Id == r.Id && s.Score == r.Score && s.Name == r.Name && (r.Email == null || r.Email == s.Email));
                if (at < 0) return RuleResult.Refuse(403, $"a write may not add or change another player's record (id \"{Shorten(r.Id)}\")");
                result.Add(othersLeft[at]);
                othersLeft.RemoveAt(at);
                continue;
            }
            if (r.Email == null) return RuleResult.Refuse(422, "your own record needs its \"email\" (text, may be empty)");
            int same = ownLeft.FindIndex(s => s.Score == r.Score && s.Name == r.Name && s.Email == r.Email);
            if (same >= 0)
            {
                result.Add(ownLeft[same]);
                ownLeft.RemoveAt(same);
                continue;
            }
            if (changed != null) return RuleResult.Refuse(422, "only one of your records may change in one write");
            changed = r;
            result.Add(r);
        }

        bool added = false;
        if (changed != null)
        {
            if (ownLeft.Count > 1) return RuleResult.Refuse(403, "a write may replace only one of your records");
            if (ownLeft.Count == 1 && changed.Score < ownLeft[0].Score)
                return RuleResult.Refuse(403, $"your score on the board may only rise (stored {ownLeft[0].Score}, sent {changed.Score})");
            added = ownLeft.Count == 0;
        }
        else if (ownLeft.Count > 0)
        {
            return RuleResult.Refuse(403, "your record may not be removed from the board");
        }

        if (othersLeft.Count > 0)
        {
            if (othersLeft.Count > 1 || !added || stored.Count < MaxRecords)
                return RuleResult.Refuse(403, "another player's record may leave the board only to make room on a full board");
            long lowest = stored.Min(e => e.Score);
            if (othersLeft[0].Score != lowest) return RuleResult.Refuse(403, "only the lowest record may leave a full board");
            if (changed!.Score < lowest) return RuleResult.Refuse(403, $"a score of {changed.Score} is below the lowest on the full board ({lowest}) and does not enter it");
        }
        else if (added && stored.Count >= MaxRecords)
        {
            return RuleResult.Refuse(422, $"the board holds at most {MaxRecords} records");
        }

        var value = new JsonObject();
        for (int i = 0; i < result.Count; i++) value[i.ToString(CultureInfo.InvariantCulture)] = ToNode(result[i]);
        return new RuleResult(true, 200, "", value.ToJsonString(), changed?.Score);
    }

    /// <summary>The value as <paramref name="readerId"/> may see it: "email" left only in the reader's own records.</summary>
    public static string? ForReader(string? json, string? readerId)
    {
        if (json == null) return null;
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (JsonException) { return json; }
        bool changed = false;
        foreach (var record in AsList(node) ?? [])
        {
            if (record is not JsonObject o || !o.ContainsKey("email")) continue;
            var id = o["id"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            if (readerId != null && id == readerId) continue;
            o.Remove("email");
            changed = true;
        }
        return changed ? node!.ToJsonString() : json;
    }

    /// <summary>The elements of a list in either form; null when <paramref name="node"/> is not a list.</summary>
    internal static List<JsonNode?>? AsList(JsonNode? node)
    {
        switch (node)
        {
            case JsonArray a: return [.. a];
            case JsonObject o:
                var list = new List<JsonNode?>(o.Count);
                for (int i = 0; i < o.Count; i++)
                {
                    if (!o.TryGetPropertyValue(i.ToString(CultureInfo.InvariantCulture), out var item)) return null;
                    list.Add(item);
                }
                return list;
            default: return null;
        }
    }

    static (Entry?, string) Validate(JsonNode? node, string playerId)
    {
        if (node is not JsonObject o) return (null, "a record is an object");
        foreach (var (k, _) in o)
            if (k is not ("score" or "name" or "email" or "id"))
                return (null, $"a record has only \"score\", \"name\", \"email\" and \"id\", not \"{Shorten(k)}\"");

        if (o["score"] is not JsonValue sv || sv.GetValueKind() != JsonValueKind.Number) return (null, "\"score\" must be a whole number");
        var se = sv.GetValue<JsonElement>();
        if (!se.TryGetInt64(out long score) || se.GetRawText().IndexOfAny(['.', 'e', 'E']) >= 0)
            return (null, "\"score\" must be a whole number");
        if (score < 0 || score > MaxScore) return (null, $"\"score\" must be between 0 and {MaxScore}");

        if (!TryText(o["id"], out var id) || id.Length == 0) return (null, "\"id\" must be text");
        if (id.Length > MaxIdLength) return (null, $"\"id\" is longer than {MaxIdLength} characters");

        if (!TryText(o["name"], out var name)) return (null, "\"name\" must be text");
        int length = new StringInfo(name).LengthInTextElements;
        if (length < 1 || length > MaxNameLength) return (null, $"\"name\" must be 1 to {MaxNameLength} characters, not {length}");
        if (name.Any(char.IsControl)) return (null, "\"name\" may not hold control characters (line breaks, tabs)");
        if (name.Any(char.IsSurrogate) && !IsWellFormed(name)) return (null, "\"name\" is not well-formed text");

        string? email = null;
        if (o.ContainsKey("email"))
        {
            if (!TryText(o["email"], out var e)) return (null, "\"email\" must be text");
            if (e.Length > MaxEmailLength) return (null, $"\"email\" is longer than {MaxEmailLength} characters");
            if (e.Any(char.IsControl)) return (null, "\"email\" may not hold control characters");
            email = e;
        }
        return (new Entry(score, name, email, id, null), "");
    }

    static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    static bool TryText(JsonNode? node, out string text)
    {
        text = "";
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return false;
        try { text = v.GetValue<string>(); return true; }
        catch (InvalidOperationException) { return false; }
    }

    // The stored list, trusted: records that do not read as records are kept as they are, compared by their text.
    static List<Entry> StoredEntries(string? json)
    {
        var list = new List<Entry>();
        if (json == null) return list;
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (JsonException) { return list; }
        foreach (var item in AsList(node) ?? [])
        {
            if (item is JsonObject o
                && o["score"] is JsonValue sv && sv.GetValueKind() == JsonValueKind.Number && sv.GetValue<JsonElement>().TryGetInt64(out long score)
                && TryText(o["id"], out var id))
            {
                TryText(o["name"], out var name);
                string? email = TryText(o["email"], out var e) ? e : null;
                list.Add(new Entry(score, name, email, id, item));
            }
            else
            {
                list.Add(new Entry(long.MinValue, "", null, "\u0000" + (item?.ToJsonString() ?? "null"), item));
            }
        }
        return list;
    }

    static JsonNode? ToNode(Entry e)
    {
        if (e.Raw != null) return e.Raw.DeepClone();
        var o = new JsonObject { ["score"] = e.Score, ["name"] = e.Name };
        if (e.Email != null) o["email"] = e.Email;
        o["id"] = e.Id;
        return o;
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
