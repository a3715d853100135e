using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stumpvale.Platform;

/// <summary>
/// The tree's two forms. Stored (canonical): a list is an object keyed "0", "1", ... with no gaps, null members and
/// empty containers are left out, keys are checked. Read: any object keyed exactly "0" to "n-1" is a JsonArray.
/// </summary>
public static class JsonTree
{
    /// <summary>Longest key, in UTF-16 units.</summary>
    public const int MaxKeyLength = 768;

    /// <summary>Deepest nesting accepted.</summary>
    public const int MaxDepth = 32;

    static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = MaxDepth + 1 };

    /// <summary>Whether <paramref name="key"/> may name a location or a member: 1-768 characters, none of . # $ / [ ] nor a control character.</summary>
    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength) return false;
        foreach (char c in key)
            if (c is '.' or '#' or '$' or '/' or '[' or ']' || char.IsControl(c)) return false;
        return true;
    }

    /// <summary>The stored text of <paramref name="value"/>; null when it holds nothing. Throws ArgumentException on a bad key or depth.</summary>
    public static string? ToStored(JsonNode? value)
    {
        var canonical = Canonical(value, 0);
        return canonical?.ToJsonString();
    }

    /// <summary>Parses stored (or sent) text into its canonical form; throws <see cref="FormatException"/> when it is not JSON or breaks a rule.</summary>
    public static string? Normalise(string? json)
    {
        if (json == null) return null;
        JsonNode? node;
        try { node = JsonNode.Parse(json, documentOptions: ParseOptions); }
        catch (JsonException ex) { throw new FormatException($"not JSON: {ex.Message}", ex); }
        try { return ToStored(node); }
        catch (ArgumentException ex) { throw new FormatException(ex.Message, ex); }
    }

    /// <summary>A fresh tree in the read form (lists as arrays); null for null text.</summary>
    public static JsonNode? ToRead(string? json)
    {
        if (json == null) return null;
        return ListsAsArrays(JsonNode.Parse(json, documentOptions: ParseOptions));
    }

    /// <summary>The elements of a list in either form (array, or object keyed "0".."n-1"); null when <paramref name="value"/> is not a list.</summary>
    public static List<JsonNode?>? AsList(JsonNode? value)
    {
        switch (value)
        {
            case null: return [];
            case JsonArray a: return [.. a];
            case JsonObject o when IsKeyedList(o):
                var list = new List<JsonNode?>(o.Count);
                for (int i = 0; i < o.Count; i++) list.Add(o[i.ToString(CultureInfo.InvariantCulture)]);
                return list;
            default: return null;
        }
    }

    static JsonNode? Canonical(JsonNode? node, int depth)
    {
        if (depth > MaxDepth) throw new ArgumentException($"the value is nested deeper than {MaxDepth} levels");
        switch (node)
        {
            case null:
                return null;
            case JsonArray a:
            {
                var o = new JsonObject();
                int i = 0;
                foreach (var item in a)
                {
                    var c = Canonical(item, depth + 1);
                    // A list has no gaps: a missing element would renumber the rest, so it is refused.
                    if (c == null) throw new ArgumentException($"element {i} of a list is null or empty");
                    o[i.ToString(CultureInfo.InvariantCulture)] = c;
                    i++;
                }
                return o.Count == 0 ? null : o;
            }
            case JsonObject obj:
            {
                var o = new JsonObject();
                foreach (var (k, v) in obj)
                {
                    if (!IsValidKey(k)) throw new ArgumentException($"\"{Shorten(k)}\" is not a valid key");
                    var c = Canonical(v, depth + 1);
                    if (c != null) o[k] = c;
                }
                return o.Count == 0 ? null : o;
            }
            case JsonValue v:
                // Through text, so a value built from any CLR type ends up as the parsed element a reader gets.
                return v.GetValueKind() == JsonValueKind.Null ? null : JsonNode.Parse(v.ToJsonString());
            default:
                throw new ArgumentException("unknown JSON node");
        }
    }

    static JsonNode? ListsAsArrays(JsonNode? node)
    {
        if (node is not JsonObject o) return node;
        var keys = o.Select(p => p.Key).ToArray();
        foreach (var k in keys)
        {
            var child = o[k];
            var replaced = ListsAsArrays(child);
            if (!ReferenceEquals(replaced, child)) { o.Remove(k); o[k] = replaced; }
        }
        if (o.Count == 0 || !IsKeyedList(o)) return o;
        var a = new JsonArray();
        for (int i = 0; i < keys.Length; i++)
        {
            var key = i.ToString(CultureInfo.InvariantCulture);
            var item = o[key];
            o.Remove(key);
            a.Add(item);
        }
        return a;
    }

    // Keys are exactly "0" .. "n-1", in any order.
    static bool IsKeyedList(JsonObject o)
    {
        int n = o.Count;
        for (int i = 0; i < n; i++)
            if (!o.ContainsKey(i.ToString(CultureInfo.InvariantCulture))) return false;
        return n > 0;
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>
    /// Order of children by one child's value: missing or null, false, true, numbers ascending, texts (ordinal),
    /// then objects; equal values by key, keys that are whole numbers first and numerically.
    /// </summary>
    internal static int CompareByChild(string childKey, string keyA, JsonNode? a, string keyB, JsonNode? b)
    {
        var va = a is JsonObject oa && oa.TryGetPropertyValue(childKey, out var x) ? x : null;
        var vb = b is JsonObject ob && ob.TryGetPropertyValue(childKey, out var y) ? y : null;
        int c = Rank(va).CompareTo(Rank(vb));
        if (c == 0)
        {
            c = Rank(va) switch
            {
                3 => va!.GetValue<JsonElement>().GetDouble().CompareTo(vb!.GetValue<JsonElement>().GetDouble()),
                4 => string.CompareOrdinal(va!.GetValue<string>(), vb!.GetValue<string>()),
                _ => 0,
            };
        }
        return c != 0 ? c : CompareKeys(keyA, keyB);
    }

    static int Rank(JsonNode? v) => v switch
    {
        null => 0,
        JsonValue jv => jv.GetValueKind() switch
        {
            JsonValueKind.False => 1,
            JsonValueKind.True => 2,
            JsonValueKind.Number => 3,
            JsonValueKind.String => 4,
            _ => 0,
        },
        _ => 5,
    };

    static int CompareKeys(string a, string b)
    {
        bool na = long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out long ia);
        bool nb = long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out long ib);
        if (na && nb) return ia.CompareTo(ib);
        if (na != nb) return na ? -1 : 1;
        return string.CompareOrdinal(a, b);
    }
}
