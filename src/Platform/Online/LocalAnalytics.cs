using System.Text.Json;

namespace Stumpvale.Platform;

/// <summary>
/// Analytics and push messaging that stay on this machine: every call is one line in the log and one JSON line in
/// <see cref="FileName"/> in the data folder; no message ever arrives. Safe from any thread.
/// </summary>
public sealed class LocalAnalytics : IAnalytics, IPushMessaging
{
    public const string FileName = "analytics.jsonl";
    /// <summary>The file is cut back to empty past this size, so it never fills a disk.</summary>
    public const long MaxBytes = 1 << 20;

    readonly string _path;
    readonly Func<DateTimeOffset> _now;
    readonly object _gate = new();
    bool _enabled = true;

    public LocalAnalytics(string dataFolder, Func<DateTimeOffset>? now = null)
    {
        _path = Path.Combine(dataFolder, FileName);
        _now = now ?? (() => DateTimeOffset.UtcNow);
    }

    public event Action<PushMessage>? MessageReceived { add { } remove { } }
    public event Action<string>? TokenReceived { add { } remove { } }

    public void SetCollectionEnabled(bool enabled) { _enabled = enabled; Record("collection", enabled ? "on" : "off", ""); }
    public void SetUserProperty(string name, string value) => Record("user_property", name, value);
    public void SetUserId(string id) => Record("user_id", "id", id);
    public void LogEvent(string name, string parameter, string value) => Record("event:" + name, parameter, value);
    public void Subscribe(string topic) => Record("subscribe", "topic", topic);

    void Record(string kind, string name, string value)
    {
        if (!_enabled && kind != "collection") return;
        Log.Info($"Analytics {kind} {name}={value}");
        var line = JsonSerializer.Serialize(new AnalyticsLine(_now().ToString("O"), kind, name, value), OnlineJson.Default.AnalyticsLine) + "\n";
        lock (_gate)
        {
            try
            {
                var info = new FileInfo(_path);
                if (info.Exists && info.Length > MaxBytes) OwnerOnlyFiles.WriteAllText(_path, "");
                OwnerOnlyFiles.AppendAllText(_path, line);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Analytics not recorded to {_path}: {ex.Message}");
            }
        }
    }
}
