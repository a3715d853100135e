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

    /// <summary>
    /// Adds <paramref name="delta"/> to the integer under the key (absent or not an integer counts as 0), saturating at
    /// the 32-bit limits, and returns the new value. A store shared between processes does it in one step.
    /// </summary>
    int AddInt(string key, int delta)
    {
        TryGetInt(key, out int value);
        int next = Saturating.Add(value, delta);
        SetInt(key, next);
        return next;
    }

    /// <summary>False while changes are kept in memory only because the disk refuses them.</summary>
    bool IsSaving => true;
}

/// <summary>32-bit addition that stops at the limits instead of wrapping round.</summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}

/// <summary>In-memory store for tests.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, object> _values = new();
    public int FlushCount { get; private set; }
    /// <summary>What <see cref="IPreferenceStore.IsSaving"/> reports: a stand-in for a profile that cannot be saved sets it false.</summary>
    public bool IsSaving { get; set; } = true;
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
    /// <summary>The store of the calling thread's game.</summary>
    internal static IPreferenceStore? Store { get => EngineContext.Current.Preferences; set => EngineContext.Current.Preferences = value; }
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

    /// <summary>Adds to an integer in one step of the store, so two game processes lose no count; returns the new value.</summary>
    public static int AddInt(string key, int delta) => S.AddInt(key, delta);

    /// <summary>False while the profile's changes are kept in memory only (the disk refuses them); true without a store.</summary>
    public static bool IsSaving => Store?.IsSaving ?? true;
}
