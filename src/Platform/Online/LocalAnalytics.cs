using System.Text.Json;

namespace Stumpvale.Platform;

/// <summary>
/// Analytics and push messaging that stay on this machine: every call is one line in the log and one JSON line in
/// <see cref="FileName"/> in the data folder (cut back past <see cref="MaxBytes"/>); no message ever arrives. With a
/// server and the player's consent (<see cref="ShareWith"/>), the events also go to the server in batches of
/// <see cref="BatchSize"/> through the outbox, each batch with the id the server counts it by once. Only an event's
/// name and day leave the machine. Safe from any thread.
/// </summary>
public sealed class LocalAnalytics : IAnalytics, IPushMessaging, IDisposable
{
    public const int BatchSize = 25;
    public const string FileName = "analytics.jsonl";
    /// <summary>The file is cut back to empty past this size, so it never fills a disk.</summary>
    public const long MaxBytes = 1 << 20;

    readonly string _path;
    readonly Func<DateTimeOffset> _now;
    readonly object _gate = new();
    bool _enabled = true;
    Outbox? _outbox;
    Func<bool>? _consent;
    readonly List<(string Name, string Day)> _batch = [];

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
    public void LogEvent(string name, string parameter, string value)
    {
        Record("event:" + name, parameter, value);
        if (!_enabled || _outbox == null || _consent?.Invoke() != true) return;
        lock (_gate)
        {
            _batch.Add((name, _now().UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)));
            if (_batch.Count >= BatchSize) FlushLocked();
        }
    }

    /// <summary>Sends the events to the server too, in batches through <paramref name="outbox"/>, while <paramref name="consent"/> says yes.</summary>
    public void ShareWith(Outbox outbox, Func<bool> consent)
    {
        _outbox = outbox;
        _consent = consent;
    }

    /// <summary>Puts the events gathered so far in the outbox as one batch.</summary>
    public void Flush()
    {
        lock (_gate) FlushLocked();
    }

    void FlushLocked()
    {
        if (_batch.Count == 0 || _outbox == null) return;
        var events = new System.Text.Json.Nodes.JsonArray();
        foreach (var (name, day) in _batch) events.Add((System.Text.Json.Nodes.JsonNode)new System.Text.Json.Nodes.JsonObject { ["name"] = name, ["day"] = day });
        try { _outbox.Add(OutboxKinds.Analytics, new System.Text.Json.Nodes.JsonObject { ["events"] = events }.ToJsonString()); }
        catch (Exception ex) when (ex is DatabaseException or ObjectDisposedException) { Log.Warning($"Analytics not kept for the server: {ex.Message}"); }
        _batch.Clear();
    }

    public void Dispose() => Flush();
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
