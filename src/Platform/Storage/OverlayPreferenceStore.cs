namespace Stumpvale.Platform;

/// <summary>
/// Reads through to another store and keeps every write to itself: a run that must leave the profile as it found it
/// (a demonstration match) plays on one of these, and the store beneath is never written.
/// </summary>
public sealed class OverlayPreferenceStore(IPreferenceStore under) : IPreferenceStore
{
    // A key present here holds its new value; null marks a key deleted in the overlay.
    readonly Dictionary<string, object?> _changes = new();
    bool _clearedAll;

    public IPreferenceStore Under => under;

    public bool TryGetInt(string key, out int value)
    {
        if (_changes.TryGetValue(key, out var v))
        {
            if (v is int i) { value = i; return true; }
            value = 0;
            return false;
        }
        if (_clearedAll) { value = 0; return false; }
        return under.TryGetInt(key, out value);
    }

    public bool TryGetString(string key, out string value)
    {
        if (_changes.TryGetValue(key, out var v))
        {
            if (v is string s) { value = s; return true; }
            value = "";
            return false;
        }
        if (_clearedAll) { value = ""; return false; }
        return under.TryGetString(key, out value);
    }

    public void SetInt(string key, int value) => _changes[key] = value;
    public void SetString(string key, string value) => _changes[key] = value;

    public bool HasKey(string key) =>
        _changes.TryGetValue(key, out var v) ? v != null : !_clearedAll && under.HasKey(key);

    public void DeleteKey(string key) => _changes[key] = null;

    public void DeleteAll()
    {
        _changes.Clear();
        _clearedAll = true;
    }

    public void Flush() { }

    public IReadOnlyDictionary<string, string> Snapshot()
    {
        var all = _clearedAll ? new Dictionary<string, string>() : new Dictionary<string, string>(under.Snapshot());
        foreach (var (k, v) in _changes)
        {
            if (v == null) all.Remove(k);
            else all[k] = Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        }
        return all;
    }

    // The store beneath belongs to whoever made this overlay.
    public void Dispose() { }
}
