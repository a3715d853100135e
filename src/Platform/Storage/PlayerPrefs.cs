namespace Stumpvale.Platform;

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
