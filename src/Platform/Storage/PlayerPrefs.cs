namespace Stumpvale.Platform;

/// <summary>A key-value store of integers and texts. Every write is durable when it returns.</summary>
public interface IPreferenceStore : IDisposable
{
    bool TryGetInt(string key, out int value);
    bool TryGetString(string key, out string value);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Flush();
    /// <summary>All keys and their values as texts, for tests and diagnostics.</summary>
    IReadOnlyDictionary<string, string> Snapshot();
}

/// <summary>In-memory store for tests.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, object> _values = new();
    public int FlushCount { get; private set; }
    public bool TryGetInt(string key, out int value)
    {
        if (_values.TryGetValue(key, out var v) && v is int i) { value = i; return true; }
        value = 0; return false;
    }
    public bool TryGetString(string key, out string value)
    {
        if (_values.TryGetValue(key, out var v) && v is string s) { value = s; return true; }
        value = ""; return false;
    }
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Flush() => FlushCount++;
    public IReadOnlyDictionary<string, string> Snapshot() => _values.ToDictionary(kv => kv.Key, kv => Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
    public void Dispose() { }
}

/// <summary>The preference store facade: integers and texts by key.</summary>
public static class PlayerPrefs
{
    internal static IPreferenceStore? Store;
    static IPreferenceStore S => Store ?? throw new InvalidOperationException("No preference store: the host opens one first.");

    public static void Use(IPreferenceStore store) => Store = store;
    public static IPreferenceStore Current => S;

    /// <summary>The stored integer, or the default when the key is absent or holds a text.</summary>
    public static int GetInt(string key, int defaultValue = 0) => S.TryGetInt(key, out var v) ? v : defaultValue;
    public static string GetString(string key, string defaultValue = "") => S.TryGetString(key, out var v) ? v : defaultValue;
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Flush();
}
