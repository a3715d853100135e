using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stumpvale.Server.Board;

/// <summary>
/// The write rules of the leaderboard "FBLeaders" and the daily boards. One record per account: a write may add or
/// raise only the writer's own record, found by its id, and the server puts the account's display name in it whatever
/// the body says. The other players' records come back exactly as they were and in their order; on a full board the
/// lowest of them (the first of equal lowest) may leave to make room for a newcomer with a score at least as high.
/// A record the writer adds or raises goes at the end of the list, an unchanged one stays in its place, as the game's
/// transaction writes them. Every record has "score" (integer 0..2^53), "name", "email" and "id"; the other players'
/// records may come without "email" (readers never see it) and get the stored one back.
/// </summary>
public static class BoardRules
{
    public const string LeaderboardKey = "FBLeaders";
    /// <summary>The daily challenge's board of one UTC day is "DailyLeaders_yyyy-MM-dd".</summary>
    public const string DailyPrefix = "DailyLeaders_";
    public const int MaxRecords = 100;
    public const int MaxEmailLength = 254;
    public const int MaxIdLength = 128;
    public const long MaxScore = 1L << 53;

    /// <summary>
    /// Null when a player may write <paramref name="key"/> at <paramref name="utcNow"/>, else why not: the leaderboard
    /// always, the daily board of the current UTC day, and the day before's for <paramref name="grace"/> after
    /// midnight (a match that ends just after it still counts). A future day's board is not open yet.
    /// </summary>
    public static string? Closed(string key, DateTimeOffset utcNow, TimeSpan grace)
    {
        if (key == LeaderboardKey) return null;
        if (!IsBoard(key)) return Reason($"only \"{LeaderboardKey}\" and the daily boards (\"{DailyPrefix}yyyy-MM-dd\") may be written");
        var day = DateOnly.ParseExact(key.AsSpan(DailyPrefix.Length), "yyyy-MM-dd", CultureInfo.InvariantCulture);
        var now = utcNow.UtcDateTime;
        var today = DateOnly.FromDateTime(now);
        if (day == today) return null;
        // Stryker disable once Equality : equivalent, the day is not today here
        if (day > today) return Reason($"the daily board of {day:yyyy-MM-dd} is not open yet (today is {today:yyyy-MM-dd} in UTC)");
        if (day.DayNumber == today.DayNumber - 1 && now.TimeOfDay < grace) return null;
        return Reason($"the daily board of {day:yyyy-MM-dd} is closed (today is {today:yyyy-MM-dd} in UTC)");
    }

    /// <summary>Whether <paramref name="key"/> names a board: the leaderboard or a day's board.</summary>
    public static bool IsBoard(string key) =>
        key == LeaderboardKey || (key.StartsWith(DailyPrefix, StringComparison.Ordinal)
            && DateOnly.TryParseExact(key.AsSpan(DailyPrefix.Length), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _));

    static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 8 };

    /// <summary>One stored or sent record; <see cref="Raw"/> is the stored node, kept as it was.</summary>
    internal sealed record Entry(long Score, string Name, string? Email, string Id, JsonNode? Raw);

    public static RuleResult Check(string? storedJson, string body, BoardWriter writer)
    {
        if (string.IsNullOrEmpty(writer.Id)) return Refuse(403, "only a signed-in player may write the board");

        JsonNode? sent;
        try { sent = JsonNode.Parse(body, documentOptions: ParseOptions); }
        catch (JsonException ex) { return Refuse(422, $"the body is not JSON ({ex.Message})"); }

        var items = AsList(sent);
        if (items == null) return Refuse(422, "the board is a list of records (an array, or an object keyed 0, 1, 2 ... with no gaps)");
        if (items.Count == 0) return Refuse(403, "the board cannot be emptied");
        if (items.Count > MaxRecords) return Refuse(422, $"the board holds at most {MaxRecords} records, not {items.Count}");

        Entry? own = null;
        int ownAt = 0;
        var others = new List<Entry>(items.Count);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < items.Count; i++)
        {
            var (entry, error) = Validate(items[i]);
            if (entry == null) return Refuse(422, $"record {i}: {error}");
            if (!ids.Add(entry.Id))
                return Refuse(422, entry.Id == writer.Id ? "one record per account: yours is on the list twice" : $"another player's record (id \"{Shorten(entry.Id)}\") is on the list twice");
            if (entry.Id == writer.Id) { own = entry; ownAt = others.Count; }
            else others.Add(entry);
        }

        var stored = StoredEntries(storedJson);
        var byId = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var e in stored)
            if (IsUnreadable(e) || !byId.TryAdd(e.Id, e))
                return Refuse(409, "the stored board holds records from before its rules; it is cleaned before it takes writes");

        foreach (var r in others)
        {
            if (!byId.TryGetValue(r.Id, out var s)) return Refuse(403, $"a write may not add a record for another player (id \"{Shorten(r.Id)}\")");
            if (s.Score != r.Score || s.Name != r.Name || (r.Email != null && r.Email != s.Email))
                return Refuse(403, $"a write may not change another player's record (id \"{Shorten(r.Id)}\")");
        }

        int storedOwnAt = stored.FindIndex(e => e.Id == writer.Id);
        var storedOwn = storedOwnAt < 0 ? null : stored[storedOwnAt];
        if (own == null && storedOwn != null) return Refuse(403, "your record may not be removed from the board");
        if (own != null && own.Email == null) return Refuse(422, "your own record needs its \"email\" (text, may be empty)");
        if (own != null && storedOwn != null && own.Score < storedOwn.Score)
            return Refuse(403, $"your score on the board may only rise (stored {storedOwn.Score}, sent {own.Score})");
        bool added = own != null && storedOwn == null;
        bool moved = added || (own != null && own.Score > storedOwn!.Score);

        // A newcomer on a full board takes the place of the lowest record, the first of equal lowest.
        Entry? leaving = null;
        if (added && stored.Count >= MaxRecords)
        {
            leaving = Lowest(stored);
            if (own!.Score < leaving.Score)
                return Refuse(403, $"a score of {own.Score} is below the lowest on the full board ({leaving.Score}) and does not enter it") with { BelowFullBoard = true };
        }

        var kept = stored.Where(e => e.Id != writer.Id && !ReferenceEquals(e, leaving)).ToList();
        foreach (var e in kept)
            if (!ids.Contains(e.Id))
                return Refuse(403, leaving == null
                    ? "another player's record may leave the board only to make room on a full board"
                    : "only the lowest record may leave a full board");
        if (!kept.Select(e => e.Id).SequenceEqual(others.Select(e => e.Id), StringComparer.Ordinal))
            return Refuse(403, "the other players' records must keep their order on the board");

        var result = new List<Entry>(kept);
        if (own != null)
        {
            int at = moved ? kept.Count : storedOwnAt;
            if (ownAt != at)
                return Refuse(403, moved ? "a record of yours that is new or raised goes at the end of the list" : "your unchanged record stays in its place on the list");
            result.Insert(at, new Entry(own.Score, writer.Name, own.Email, writer.Id, null));
        }
        return new RuleResult(true, 200, "", Serialize(result), own?.Score);
    }

    /// <summary>The record that leaves a full board first: the lowest score, the first of equal lowest.</summary>
    internal static Entry Lowest(List<Entry> entries)
    {
        var lowest = entries[0];
        foreach (var e in entries)
            if (e.Score < lowest.Score) lowest = e;
        return lowest;
    }

    internal static string Serialize(List<Entry> entries)
    {
        var value = new JsonObject();
        for (int i = 0; i < entries.Count; i++) value[i.ToString(CultureInfo.InvariantCulture)] = ToNode(entries[i]);
        return value.ToJsonString();
    }

    // Every text that tells why a write is refused passes here, so checks of the rules can set the wording aside.
    static RuleResult Refuse(int status, string reason) => RuleResult.Refuse(status, reason);
    static string Reason(string text) => text;
    static (Entry?, string?) Invalid(string reason) => (null, reason);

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

    static (Entry?, string?) Validate(JsonNode? node)
    {
        if (node is not JsonObject o) return Invalid("a record is an object");
        foreach (var (k, _) in o)
            if (k is not ("score" or "name" or "email" or "id"))
                return Invalid($"a record has only \"score\", \"name\", \"email\" and \"id\", not \"{Shorten(k)}\"");

        if (o["score"] is not JsonValue sv || sv.GetValueKind() != JsonValueKind.Number) return Invalid("\"score\" must be a whole number");
        var se = sv.GetValue<JsonElement>();
        // A fraction or an exponent does not read as a whole number, even "5.0" or "5e0".
        if (!se.TryGetInt64(out long score)) return Invalid("\"score\" must be a whole number");
        if (score < 0 || score > MaxScore) return Invalid($"\"score\" must be between 0 and {MaxScore}");

        if (!TryText(o["id"], out var id) || id.Length == 0) return Invalid("\"id\" must be text");
        if (id.Length > MaxIdLength) return Invalid($"\"id\" is longer than {MaxIdLength} characters");
        if (id.Any(char.IsControl)) return Invalid("\"id\" may not hold control characters");

        // The writer's own name is the server's; the others' must match what is stored.
        if (!TryText(o["name"], out var name)) return Invalid("\"name\" must be text");

        string? email = null;
        if (o.ContainsKey("email"))
        {
            if (!TryText(o["email"], out var e)) return Invalid("\"email\" must be text");
            if (e.Length > MaxEmailLength) return Invalid($"\"email\" is longer than {MaxEmailLength} characters");
            if (e.Any(char.IsControl)) return Invalid("\"email\" may not hold control characters");
            email = e;
        }
        return (new Entry(score, name, email, id, null), null);
    }

    static bool TryText(JsonNode? node, out string text)
    {
        text = "";
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return false;
        text = v.GetValue<string>();
        return true;
    }

    /// <summary>A stored element that does not read as a record (no whole-number "score", or no text "id").</summary>
    internal static bool IsUnreadable(Entry e) => e.Id.StartsWith('\u0000');

    // The stored list: an element that does not read as a record gets an id that no sent record can have (it starts
    // with a control character), and the lowest score.
    internal static List<Entry> StoredEntries(string? json)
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
                // Stryker disable once String : such an element has no name to compare
                list.Add(new Entry(long.MinValue, "", null, "\u0000" + list.Count.ToString(CultureInfo.InvariantCulture), item));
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

    // Stryker disable once all : the text of a refusal's reason only
    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
