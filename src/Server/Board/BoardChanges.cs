using System.Threading.Channels;

namespace Stumpvale.Server.Board;

/// <summary>
/// Fans the store's change notifications out to this instance's event-stream listeners. Each listener has its own
/// bounded queue; one that falls too far behind loses the oldest changes it has not sent, never the newest.
/// </summary>
public sealed class BoardChanges
{
    public const int QueueLength = 1024;

    readonly object _gate = new();
    readonly Dictionary<string, List<Channel<BoardValue>>> _listeners = new(StringComparer.Ordinal);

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

    /// <summary>Called by the store for each change, one at a time and in version order.</summary>
    public void Publish(string key, BoardValue value)
    {
        lock (_gate)
        {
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
