namespace Stumpvale.Platform;

/// <summary>
/// A store opened on a worker while the game starts: opening the embedded board (a SQLite file, checked and
/// perhaps moved aside) must not hold up the first frame. Every call waits for the opening; if it failed, the call
/// fails with its reason as a <see cref="DatabaseException"/>, and the reason is logged once.
/// </summary>
public sealed class OpeningRealtimeStore : IRealtimeStore
{
    readonly Task<IRealtimeStore> _opening;
    int _reported;

    public OpeningRealtimeStore(Func<IRealtimeStore> open, string what)
    {
        _opening = Task.Run(open);
        What = what;
    }

    public string What { get; }

    async Task<IRealtimeStore> Store()
    {
        try { return await _opening.ConfigureAwait(false); }
        catch (Exception ex) when (ex is not DatabaseException)
        {
            if (Interlocked.Exchange(ref _reported, 1) == 0) Log.Error($"The leaderboard cannot be opened ({What}): {ex.Message}");
            throw new DatabaseException($"the leaderboard ({What}) could not be opened: {ex.Message}", false, ex);
        }
        catch (DatabaseException ex)
        {
            if (Interlocked.Exchange(ref _reported, 1) == 0) Log.Error($"The leaderboard cannot be opened ({What}): {ex.Message}");
            throw;
        }
    }

    public async Task<StoredValue> ReadAsync(string key, CancellationToken cancel = default) =>
        await (await Store().ConfigureAwait(false)).ReadAsync(key, cancel).ConfigureAwait(false);

    public async Task<WriteResult> CompareAndSetAsync(string key, long expectedVersion, string? json, CancellationToken cancel = default) =>
        await (await Store().ConfigureAwait(false)).CompareAndSetAsync(key, expectedVersion, json, cancel).ConfigureAwait(false);

    // The watch starts once the store is open; the call itself never waits, so a listener added on the main loop
    // (a screen that opens) holds up no frame.
    public IDisposable Watch(string key, Action<StoredValue> onValue, Action<DatabaseException> onError)
    {
        var pending = new PendingWatch();
        _opening.ContinueWith(_ =>
        {
            IRealtimeStore store;
            try { store = Store().GetAwaiter().GetResult(); }
            catch (DatabaseException ex)
            {
                if (!pending.IsStopped) onError(ex);
                return;
            }
            pending.Attach(() => store.Watch(key, onValue, onError));
        }, TaskScheduler.Default);
        return pending;
    }

    public void Dispose()
    {
        try { _opening.GetAwaiter().GetResult().Dispose(); }
        catch (Exception) { /* it never opened: nothing to close */ }
    }

    /// <summary>A watch that may begin after it was asked for, or be stopped before it began.</summary>
    sealed class PendingWatch : IDisposable
    {
        readonly object _gate = new();
        IDisposable? _inner;
        bool _stopped;

        public bool IsStopped { get { lock (_gate) return _stopped; } }

        public void Attach(Func<IDisposable> start)
        {
            lock (_gate)
            {
                if (_stopped) return;
                _inner = start();
            }
        }

        public void Dispose()
        {
            IDisposable? inner;
            lock (_gate)
            {
                _stopped = true;
                inner = _inner;
                _inner = null;
            }
            inner?.Dispose();
        }
    }
}
