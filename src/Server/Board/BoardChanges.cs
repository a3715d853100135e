using System.Threading.Channels;

namespace Stumpvale.Server.Board;

/// <summary>
/// Fans the store's change notifications out to this instance's event-stream listeners. Each listener has its own
/// bounded queue; one that falls too far behind loses the oldest changes it has not sent, never the newest. It also
/// remembers the newest value published for each location (see <see cref="Latest"/>).
/// </summary>
public sealed class BoardChanges
{
    public const int QueueLength = 1024;
    /// <summary>Locations whose newest value is remembered; the boards are a handful (the leaderboard and the days').</summary>
    public const int RememberedLocations = 256;

    readonly object _gate = new();
    readonly Dictionary<string, List<Channel<BoardValue>>> _listeners = new(StringComparer.Ordinal);
    /// <summary>How long a remembered value counts as recent (<see cref="Recent"/>) after it was last heard of.</summary>
    public static readonly TimeSpan RecentFor = TimeSpan.FromSeconds(1);

    readonly Dictionary<string, (BoardValue Value, long At)> _latest = new(StringComparer.Ordinal);

    public int ListenerCount { get { lock (_gate) return _listeners.Values.Sum(l => l.Count); } }

    public ChannelReader<BoardValue> Listen(string key, out IDisposable stop)
    {
        var channel = Channel.CreateBounded<BoardValue>(new BoundedChannelOptions(QueueLength)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
            SingleWriter = true,
        });
        lock (_gate)
        {
            if (!_listeners.TryGetValue(key, out var list)) _listeners[key] = list = new();
            list.Add(channel);
        }
        stop = new Stop(this, key, channel);
        return channel.Reader;
    }

    /// <summary>The locations some listener of this instance follows now.</summary>
    public string[] ListenedKeys() { lock (_gate) return [.. _listeners.Keys]; }

    /// <summary>
    /// The newest value this instance heard of for <paramref name="key"/> (published, or seen by a read or a write),
    /// or null. A hint only: the store may be further on (a change not heard yet) or, after a failover, back.
    /// </summary>
    public BoardValue? Latest(string key)
    {
        lock (_gate) return _latest.TryGetValue(key, out var v) ? v.Value : null;
    }

    /// <summary>
    /// <see cref="Latest"/> when it was heard of within <see cref="RecentFor"/>: while writes go on it is renewed all
    /// the time, and one that went stale (the store went back and nothing came since) stops standing for the store.
    /// </summary>
    public BoardValue? Recent(string key)
    {
        lock (_gate)
            return _latest.TryGetValue(key, out var v) && System.Diagnostics.Stopwatch.GetElapsedTime(v.At) < RecentFor ? v.Value : null;
    }

    /// <summary>Remembers a value the store gave for <paramref name="key"/>, when it is newer than the one remembered.</summary>
    public void Saw(string key, BoardValue value)
    {
        lock (_gate) Remember(key, value, newerOnly: true);
    }

    /// <summary>The store's word on <paramref name="key"/> against a remembered value that was newer: the store went back.</summary>
    public void Corrected(string key, BoardValue value)
    {
        lock (_gate) Remember(key, value, newerOnly: false);
    }

    void Remember(string key, BoardValue value, bool newerOnly)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_latest.TryGetValue(key, out var known))
        {
            // The same version heard again renews it; a newer one (or the store's word) replaces it.
            if (!newerOnly || value.Version > known.Value.Version) _latest[key] = (value, now);
            else if (value.Version == known.Value.Version) _latest[key] = (known.Value, now);
            return;
        }
        if (_latest.Count >= RememberedLocations) _latest.Clear();
        _latest[key] = (value, now);
    }

    /// <summary>Called by the store for each change, one at a time and in version order.</summary>
    public void Publish(string key, BoardValue value)
    {
        lock (_gate)
        {
            Remember(key, value, newerOnly: true);
            if (!_listeners.TryGetValue(key, out var list)) return;
            foreach (var c in list) c.Writer.TryWrite(value);
        }
    }

    /// <summary>
    /// Ends the streams of one location: its store went back to an older version (a failover lost writes that were
    /// not confirmed, a restore), which a stream past it would skip. Its listeners reconnect and read it anew.
    /// </summary>
    public void Reconnect(string key)
    {
        lock (_gate)
        {
            _latest.Remove(key);
            if (!_listeners.Remove(key, out var list)) return;
            foreach (var c in list) c.Writer.TryComplete();
        }
    }

    /// <summary>Ends every stream, so a shutting-down server lets its listeners go at once.</summary>
    public void CloseAll()
    {
        lock (_gate)
        {
            foreach (var list in _listeners.Values)
                foreach (var c in list) c.Writer.TryComplete();
            _listeners.Clear();
        }
    }

    sealed class Stop(BoardChanges owner, string key, Channel<BoardValue> channel) : IDisposable
    {
        public void Dispose()
        {
            lock (owner._gate)
            {
                if (owner._listeners.TryGetValue(key, out var list)) list.Remove(channel);
            }
            channel.Writer.TryComplete();
        }
    }
}
