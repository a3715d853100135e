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

    // Called by the database on a worker thread, never on the main loop, so waiting for the opening blocks no frame.
    public IDisposable Watch(string key, Action<StoredValue> onValue, Action<DatabaseException> onError)
    {
        IRealtimeStore store;
        try { store = Store().GetAwaiter().GetResult(); }
        catch (DatabaseException ex)
        {
            onError(ex);
            return NoWatch.Instance;
        }
        return store.Watch(key, onValue, onError);
    }

    public void Dispose()
    {
        try { _opening.GetAwaiter().GetResult().Dispose(); }
        catch (Exception) { /* it never opened: nothing to close */ }
    }

    sealed class NoWatch : IDisposable
    {
        public static readonly NoWatch Instance = new();
        public void Dispose() { }
    }
}
