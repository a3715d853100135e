using System.Text.Json.Nodes;

namespace Stumpvale.Platform;

/// <summary>
/// Push messaging over the server's event stream: subscribing to a topic follows the location "Topic_" + topic of
/// the realtime database, where the server's operators publish a message as <c>{"id", "title", "body", "sent"}</c>.
/// A message is raised once: not again after a reconnect, and not at a start that finds the one already seen
/// (its id is kept in the profile). Subscribing is also written to the local record (<see cref="LocalAnalytics"/>).
/// Handlers are called on the database's worker thread.
/// </summary>
public sealed class TopicMessaging(RealtimeDatabase database, LocalAnalytics? record = null) : IPushMessaging, IDisposable
{
    public const string Prefix = "Topic_";
    /// <summary>A message older than this when the game starts is not shown any more.</summary>
    public static readonly TimeSpan FreshFor = TimeSpan.FromDays(1);

    readonly List<ListenerHandle> _listeners = [];

    public event Action<PushMessage>? MessageReceived;
    public event Action<string>? TokenReceived { add { } remove { } }

    public void Subscribe(string topic)
    {
        record?.Subscribe(topic);
        string key = Prefix + topic;
        try
        {
            var handle = database.Child(key).AddValueListener(change => Deliver(topic, change));
            lock (_listeners) _listeners.Add(handle);
        }
        catch (Exception ex) when (ex is ArgumentException or ObjectDisposedException or DatabaseException)
        {
            Log.Warning($"The topic \"{topic}\" cannot be followed: {ex.Message}");
        }
    }

    void Deliver(string topic, ValueChange change)
    {
        if (change.Snapshot?.Value is not JsonObject m || m["id"] is not JsonValue iv || !iv.TryGetValue<string>(out var id)) return;
        string seenKey = "KWB_TopicSeen_" + topic;
        if (PlayerPrefs.Store is { } prefs && prefs.TryGetString(seenKey, out var seen) && seen == id) return;
        PlayerPrefs.Store?.SetString(seenKey, id);
        if (m["sent"] is JsonValue sv && sv.TryGetValue<string>(out var sentText) && DateTimeOffset.TryParse(sentText, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AssumeUniversal, out var sent) && WallClock.UtcNow - sent > FreshFor) return;
        string title = m["title"] is JsonValue t && t.TryGetValue<string>(out var ts) ? ts : "";
        string body = m["body"] is JsonValue b && b.TryGetValue<string>(out var bs) ? bs : "";
        Log.Info($"Message on the topic \"{topic}\": {title}");
        MessageReceived?.Invoke(new PushMessage(title, body));
    }

    public void Dispose()
    {
        lock (_listeners)
        {
            foreach (var l in _listeners) l.Dispose();
            _listeners.Clear();
        }
    }
}
