namespace Stumpvale.Platform;

/// <summary>A store in memory, for tests and tools: the same contract as the others, nothing kept.</summary>
public sealed class MemoryRealtimeStore : IRealtimeStore
{
    readonly object _gate = new();
    readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Action<StoredValue>>> _watchers = new(StringComparer.Ordinal);

    public Task<StoredValue> ReadAsync(string key, CancellationToken cancel = default)
    {
        lock (_gate) return Task.FromResult(Get(key));
    }

    public Task<WriteResult> CompareAndSetAsync(string key, long expectedVersion, string? json, CancellationToken cancel = default)
    {
        string? stored = Normalised(json);
        lock (_gate)
        {
            var current = Get(key);
            if (current.Version != expectedVersion) return Task.FromResult(new WriteResult(false, current));
            var next = new StoredValue(current.Version + 1, stored);
            _values[key] = next;
            // Told inside the lock, so watchers hear the versions in order.
            if (_watchers.TryGetValue(key, out var list))
                foreach (var w in list.ToArray()) w(next);
            return Task.FromResult(new WriteResult(true, next));
        }
    }

    public IDisposable Watch(string key, Action<StoredValue> onValue, Action<DatabaseException> onError)
    {
        lock (_gate)
        {
            if (!_watchers.TryGetValue(key, out var list)) _watchers[key] = list = new();
            list.Add(onValue);
            onValue(Get(key));
        }
        return new Unwatch(() => { lock (_gate) _watchers[key].Remove(onValue); });
    }

    public void Dispose() { }

    StoredValue Get(string key) => _values.TryGetValue(key, out var v) ? v : new StoredValue(0, null);

    internal static string? Normalised(string? json)
    {
        try { return JsonTree.Normalise(json); }
        catch (FormatException ex) { throw new DatabaseException($"The value cannot be stored: {ex.Message}", false, ex); }
    }

    internal sealed class Unwatch(Action stop) : IDisposable
    {
        int _done;
        public void Dispose() { if (Interlocked.Exchange(ref _done, 1) == 0) stop(); }
    }
}
