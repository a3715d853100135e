using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Stumpvale.Server.Profiles;

/// <summary>
/// A player's cloud profile as the server keeps it, and its checks. Everything in it merges without loss:
/// <list type="bullet">
/// <item><c>devices</c>: per machine, grow-only counters of what adds up (coins earned and spent, run-outs, releases
/// and safes, games); merged by the highest count each machine has reported.</item>
/// <item><c>balls</c>, <c>stumps</c>, <c>players</c>, <c>trophies</c>, <c>worldCup</c>: what is owned or won; merged by union.</item>
/// <item><c>bests</c>: the best score of each mode; merged by the maximum.</item>
/// <item><c>latest</c>: selections and the settings that follow the player, each a value with the time it was chosen; the later wins.</item>
/// <item><c>firstRunCoins</c>: the coins every new player starts with, counted once per player (not once per machine).</item>
/// <item><c>writtenOff</c>: coins the server wrote off so the balance is never below zero (see <see cref="ProfileMerge.Settle"/>).</item>
/// </list>
/// </summary>
public sealed partial class ProfileDocument
{
    public const int MaxDevices = 64;
    public const int MaxItems = 256;
    public const int MaxFields = 32;
    public const long MaxCount = 1L << 53;
    public static readonly string[] Counters = ["earned", "spent", "runOuts", "misRunOuts", "games"];
    public static readonly string[] Sets = ["balls", "stumps", "players"];

    public Dictionary<string, Dictionary<string, long>> Devices { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, SortedSet<int>> Owned { get; } = Sets.ToDictionary(s => s, _ => new SortedSet<int>(), StringComparer.Ordinal);
    public SortedSet<string> Trophies { get; } = new(StringComparer.Ordinal);
    public bool WorldCup { get; set; }
    public SortedDictionary<string, long> Bests { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, (long Value, long At)> Latest { get; } = new(StringComparer.Ordinal);
    public long FirstRunCoins { get; set; }
    public long WrittenOff { get; set; }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")] private static partial Regex DeviceId();
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$")] private static partial Regex FieldName();
    [GeneratedRegex("^[1-3]_(1[0-2]|[0-9])$")] private static partial Regex TrophyKey();
    [GeneratedRegex("^[1-9]$")] private static partial Regex ModeKey();

    public long Sum(string counter) => Devices.Values.Sum(d => d.GetValueOrDefault(counter));

    /// <summary>The coin balance the profile comes to.</summary>
    public long Balance => FirstRunCoins + Sum("earned") - Sum("spent") + WrittenOff;

    static readonly JsonDocumentOptions Options = new() { MaxDepth = 6 };

    /// <summary>A document from a body or a stored value; null with the reason when it breaks a rule.</summary>
    public static ProfileDocument? Parse(string text, out string? problem)
    {
        problem = null;
        JsonNode? root;
        try { root = JsonNode.Parse(text, documentOptions: Options); }
        catch (JsonException ex) { problem = "the body is not JSON (" + ex.Message + ")"; return null; }
        if (root is not JsonObject o) { problem = "a profile is a JSON object"; return null; }
        var doc = new ProfileDocument();
        try
        {
            if (o["devices"] is JsonObject devices)
            {
                if (devices.Count > MaxDevices) { problem = $"at most {MaxDevices} devices"; return null; }
                foreach (var (id, counters) in devices)
                {
                    if (!DeviceId().IsMatch(id)) { problem = $"\"{Cut(id)}\" is not a device id"; return null; }
                    if (counters is not JsonObject c) { problem = "a device's counters are an object"; return null; }
                    var kept = new Dictionary<string, long>(StringComparer.Ordinal);
                    foreach (var name in Counters) kept[name] = Count(c[name]);
                    doc.Devices[id] = kept;
                }
            }
            foreach (var set in Sets)
                if (o[set] is JsonArray items)
                {
                    if (items.Count > MaxItems) { problem = $"at most {MaxItems} {set}"; return null; }
                    foreach (var i in items) doc.Owned[set].Add(checked((int)Number(i, 0, 1000)));
                }
            if (o["trophies"] is JsonArray trophies)
            {
                if (trophies.Count > 64) { problem = "at most 64 trophies"; return null; }
                foreach (var t in trophies)
                {
                    var key = t is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
                    if (!TrophyKey().IsMatch(key)) { problem = $"\"{Cut(key)}\" is not a trophy"; return null; }
                    doc.Trophies.Add(key);
                }
            }
            doc.WorldCup = o["worldCup"] is JsonValue wc && wc.TryGetValue<bool>(out var won) && won;
            if (o["bests"] is JsonObject bests)
                foreach (var (mode, best) in bests)
                {
                    if (!ModeKey().IsMatch(mode)) { problem = $"\"{Cut(mode)}\" is not a mode"; return null; }
                    doc.Bests[mode] = Count(best);
                }
            if (o["latest"] is JsonObject latest)
            {
                if (latest.Count > MaxFields) { problem = $"at most {MaxFields} chosen settings"; return null; }
                foreach (var (field, chosen) in latest)
                {
                    if (!FieldName().IsMatch(field) || chosen is not JsonObject c) { problem = $"\"{Cut(field)}\" is not a setting"; return null; }
                    doc.Latest[field] = (Number(c["v"], int.MinValue, int.MaxValue), Number(c["at"], 0, MaxCount));
                }
            }
            doc.FirstRunCoins = o["firstRunCoins"] == null ? 0 : Number(o["firstRunCoins"], 0, 1_000_000);
            doc.WrittenOff = Count(o["writtenOff"]);
        }
        catch (FormatException ex) { problem = ex.Message; return null; }
        catch (OverflowException) { problem = "a number is out of range"; return null; }
        return doc;
    }

    static long Count(JsonNode? n) => n == null ? 0 : Number(n, 0, MaxCount);

    static long Number(JsonNode? n, long min, long max)
    {
        if (n is JsonValue v && v.TryGetValue<long>(out var x) && x >= min && x <= max) return x;
        throw new FormatException($"{n?.ToJsonString() ?? "null"} is not a whole number from {min} to {max}");
    }

    static string Cut(string s) => s.Length <= 40 ? s : s[..40] + "...";

    public string ToJson()
    {
        var devices = new JsonObject();
        foreach (var (id, c) in Devices.OrderBy(d => d.Key, StringComparer.Ordinal))
        {
            var counters = new JsonObject();
            foreach (var name in Counters) counters[name] = c.GetValueOrDefault(name);
            devices[id] = counters;
        }
        var o = new JsonObject { ["devices"] = devices };
        foreach (var set in Sets) o[set] = new JsonArray([.. Owned[set].Select(i => (JsonNode)i)]);
        o["trophies"] = new JsonArray([.. Trophies.Select(t => (JsonNode)t)]);
        o["worldCup"] = WorldCup;
        var bests = new JsonObject();
        foreach (var (m, b) in Bests) bests[m] = b;
        o["bests"] = bests;
        var latest = new JsonObject();
        foreach (var (f, (v, at)) in Latest) latest[f] = new JsonObject { ["v"] = v, ["at"] = at };
        o["latest"] = latest;
        o["firstRunCoins"] = FirstRunCoins;
        o["writtenOff"] = WrittenOff;
        o["balance"] = Balance;
        return o.ToJsonString();
    }
}
