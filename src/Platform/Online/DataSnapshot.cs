using System.Text.Json.Nodes;

namespace Stumpvale.Platform;

/// <summary>
/// One read of a location: its value and, for a query, its children in the query's order. Each delivery is its own
/// copy of the tree, so a receiver may keep or change it without touching anyone else's.
/// </summary>
public sealed class DataSnapshot
{
    static readonly IReadOnlyList<DataSnapshot> NoChildren = [];

    readonly IReadOnlyList<DataSnapshot>? _ordered;

    internal DataSnapshot(string key, JsonNode? value, long version, IReadOnlyList<DataSnapshot>? ordered = null)
    {
        Key = key;
        Value = value;
        Version = version;
        _ordered = ordered;
    }

    /// <summary>The location's key ("FBLeaders"), or a child's key ("0", "score").</summary>
    public string Key { get; }

    /// <summary>The value; null when nothing is stored. A list (an object keyed "0", "1", ... with no gaps) reads as a JsonArray.</summary>
    public JsonNode? Value { get; }

    /// <summary>The stored version of the location this was read from (0 when nothing was ever stored).</summary>
    public long Version { get; }

    public bool Exists => Value != null;

    public int ChildrenCount => Value switch
    {
        JsonArray a => a.Count,
        JsonObject o => o.Count,
        _ => 0,
    };

    /// <summary>The children: in the query's order for a query, else in stored order (a list by position).</summary>
    public IReadOnlyList<DataSnapshot> Children => _ordered ?? StoredOrder();

    public bool HasChild(string key) => Find(key) != null;

    /// <summary>The child under <paramref name="key"/>; a snapshot that does not exist when there is none.</summary>
    public DataSnapshot Child(string key) => new(key, Find(key), Version);

    JsonNode? Find(string key) => Value switch
    {
        JsonObject o => o.TryGetPropertyValue(key, out var v) ? v : null,
        JsonArray a => int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i)
                       && i < a.Count && key == i.ToString(System.Globalization.CultureInfo.InvariantCulture) ? a[i] : null,
        _ => null,
    };

    IReadOnlyList<DataSnapshot> StoredOrder()
    {
        var list = new List<DataSnapshot>(ChildrenCount);
        switch (Value)
        {
            case JsonArray a:
                for (int i = 0; i < a.Count; i++) list.Add(new DataSnapshot(i.ToString(System.Globalization.CultureInfo.InvariantCulture), a[i], Version));
                break;
            case JsonObject o:
                foreach (var (k, v) in o) list.Add(new DataSnapshot(k, v, Version));
                break;
            default:
                return NoChildren;
        }
        return list;
    }

    public override string ToString() => $"{Key}@{Version}: {Value?.ToJsonString() ?? "null"}";
}
