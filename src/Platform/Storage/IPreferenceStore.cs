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
