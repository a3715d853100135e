using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Stumpvale.Platform;

/// <summary>
/// The realtime database: references to children of the root, value listeners and transactions over one
/// <see cref="IRealtimeStore"/>. It owns one worker thread, its event loop: every listener callback and every run
/// of a transaction function happens there, one at a time, never on the main loop. Game code hands results to the
/// main loop with <see cref="MainThread.Post"/>. Transaction tasks complete on thread-pool threads.
/// <code>
/// var board = RealtimeDatabase.Open(urlDb, dataFolder, () => token);
/// board.Child("FBLeaders").OrderByChild("score").AddValueListener(change => ...);   // worker thread
/// var outcome = await board.Child("FBLeaders").RunTransaction(value => ...);         // function on the worker
/// </code>
/// Tests: <c>new RealtimeDatabase(new MemoryRealtimeStore())</c>.
/// </summary>
public sealed class RealtimeDatabase : IDisposable
{
    /// <summary>Most runs of one transaction function before the transaction fails.</summary>
    public const int MaxTransactionRuns = 25;

    readonly IRealtimeStore _store;
    readonly DatabaseWorker _worker = new();
    readonly ConcurrentDictionary<string, StoredValue> _latest = new(StringComparer.Ordinal);
    readonly CancellationTokenSource _closing = new();
    readonly List<ListenerHandle> _listeners = new();
    bool _disposed;

    public RealtimeDatabase(IRealtimeStore store)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
    }

    /// <summary>The embedded board: <c>board.db</c> in <paramref name="dataFolder"/>.</summary>
    public static RealtimeDatabase OpenEmbedded(string dataFolder) =>
        new(new SqliteRealtimeStore(Path.Combine(dataFolder, SqliteRealtimeStore.FileName)));

    /// <summary>The Stumpvale server at <paramref name="server"/>; <paramref name="token"/> gives the signed-in player's access token, or null.</summary>
    public static RealtimeDatabase OpenServer(Uri server, Func<string?>? token = null) =>
        new(new HttpRealtimeStore(server, token));

    /// <summary>The Stumpvale server at <paramref name="server"/>, with the access token of the sign-in client.</summary>
    public static RealtimeDatabase OpenServer(Uri server, IAccessTokenSource tokens) =>
        new(new HttpRealtimeStore(server, tokens));

    /// <summary>
    /// The board a setting names: the server at <paramref name="serverUrl"/> (the game's <c>URL_DB</c> or
    /// <c>--server</c>), or the embedded board in <paramref name="dataFolder"/> when it is empty. A setting that is
    /// not an http(s) address is an <see cref="ArgumentException"/> with the reason.
    /// </summary>
    public static RealtimeDatabase Open(string? serverUrl, string dataFolder, Func<string?>? token = null)
    {
        if (string.IsNullOrWhiteSpace(serverUrl))
        {
            Log.Info($"Leaderboard: the embedded board in {dataFolder}");
            return OpenEmbedded(dataFolder);
        }
        if (!Uri.TryCreate(serverUrl.Trim(), UriKind.Absolute, out var uri))
            throw new ArgumentException($"The board server \"{serverUrl}\" is not an address", nameof(serverUrl));
        var db = OpenServer(uri, token);
        Log.Info($"Leaderboard: the server {uri}");
        return db;
    }

    public IRealtimeStore Store => _store;

    /// <summary>The server's address this database talks to; empty for the embedded board in the data folder.</summary>
    public string Address => (_store as HttpRealtimeStore)?.Server.AbsoluteUri ?? "";

    /// <summary>A reference to the root's child <paramref name="key"/> ("FBLeaders").</summary>
    public DatabaseReference Child(string key)
    {
        if (!JsonTree.IsValidKey(key)) throw new ArgumentException($"\"{key}\" is not a valid location key", nameof(key));
        return new DatabaseReference(this, key);
    }

    /// <summary>The ceiling of the wait before a run after a failure (the store could not be reached); it doubles
    /// with every such run after that.</summary>
    public TimeSpan FirstBackoff { get; init; } = TimeSpan.FromMilliseconds(10);

    /// <summary>The highest ceiling of the wait between runs, after failures and after conflicts.</summary>
    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How a transaction waits after the store failed for a moment (unreachable, 429, 503): the game's one retry path,
    /// with this database's backoff unless given, and never sooner than the server's Retry-After.
    /// </summary>
    public RetryPolicy Retry
    {
        get => _retry ??= new RetryPolicy { First = FirstBackoff, Longest = MaxBackoff };
        init => _retry = value;
    }

    RetryPolicy? _retry;

    /// <summary>
    /// Conflicts in a row after which the next run goes at once: a conflict is not an overload, and its answer
    /// carries the newer value to run on (the server also lines up writers that conflict, see its WriteTurns).
    /// </summary>
    public int ImmediateConflictRuns { get; init; } = 3;

    /// <summary>
    /// Past those, the wait is random (full jitter) under a ceiling that starts at one round trip of the last write
    /// (at least <see cref="FirstConflictBackoff"/>) and doubles with every further conflict up to
    /// <see cref="MaxBackoff"/>: writers that keep meeting each other spread out, on a store that lines nobody up (the
    /// embedded board) too. Waits that started at 10 ms and grew to seconds from the first conflict left an unlucky
    /// writer behind the ones that kept winning: measured with 16 writers on one board through the server, a
    /// transaction's p99 was 50 to 190 times its p50.
    /// </summary>
    public TimeSpan FirstConflictBackoff { get; init; } = TimeSpan.FromMilliseconds(1);

    /// <summary>The wait before the run after the <paramref name="conflicts"/>th conflict in a row.</summary>
    internal TimeSpan ConflictBackoff(int conflicts, TimeSpan roundTrip)
    {
        int past = conflicts - Math.Max(0, ImmediateConflictRuns);
        if (past <= 0) return TimeSpan.Zero;
        double first = Math.Max(roundTrip.TotalMilliseconds, FirstConflictBackoff.TotalMilliseconds);
        double ceiling = Math.Min(MaxBackoff.TotalMilliseconds, first * Math.Pow(2, Math.Min(past - 1, 16)));
        return TimeSpan.FromMilliseconds(ceiling * Retry.Random());
    }

    internal ListenerHandle Listen(string key, string? orderBy, Action<ValueChange> onChange)
    {
        ArgumentNullException.ThrowIfNull(onChange);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var handle = new ListenerHandle(this, key, orderBy, onChange);
        lock (_listeners) _listeners.Add(handle);
        handle.Attach(_store.Watch(key,
            v => _worker.Post(() => handle.Deliver(v)),
            e => _worker.Post(() => handle.Fail(e))));
        return handle;
    }

    internal void Forget(ListenerHandle handle)
    {
        lock (_listeners) _listeners.Remove(handle);
    }

    // Deliveries and write answers arrive on several threads; an older one must not replace a newer one.
    internal void Remember(string key, StoredValue value) =>
        _latest.AddOrUpdate(key, value, (_, known) => value.Version >= known.Version ? value : known);

    internal async Task<TransactionOutcome> Transact(string key, Func<JsonNode?, TransactionResult> update)
    {
        ArgumentNullException.ThrowIfNull(update);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var cancel = _closing.Token;
        DatabaseException? lastError = null;
        StoredValue? known = _latest.TryGetValue(key, out var l) ? l : null;
        int failures = 0, conflicts = 0;
        var roundTrip = TimeSpan.Zero;
        for (int run = 1; run <= MaxTransactionRuns; run++)
        {
            if (run > 1)
            {
                // After a conflict the answer is the newer value to run on (or a listener's newer still), with a
                // short contention wait past a few in a row. After a failure nothing is known and the next run reads
                // afresh, after the game's one retry path's wait, which honours the server's Retry-After.
                var wait = lastError != null ? Retry.Delay(failures, lastError) : ConflictBackoff(conflicts, roundTrip);
                if (wait > TimeSpan.Zero) await Task.Delay(wait, cancel).ConfigureAwait(false);
                if (known is StoredValue k && _latest.TryGetValue(key, out var newer) && newer.Version > k.Version) known = newer;
            }
            StoredValue current;
            try { current = known ?? await _store.ReadAsync(key, cancel).ConfigureAwait(false); }
            catch (DatabaseException ex) when (ex.IsTransient) { lastError = ex; failures++; known = null; continue; }
            Remember(key, current);

            var result = await _worker.Run(() => update(JsonTree.ToRead(current.Json))).ConfigureAwait(false);
            if (!result.IsSuccess)
                return new TransactionOutcome(false, new DataSnapshot(key, JsonTree.ToRead(current.Json), current.Version), run);

            string? json;
            try { json = JsonTree.ToStored(result.Value); }
            catch (ArgumentException ex) { throw new DatabaseException($"The transaction on \"{key}\" returned a value that cannot be stored: {ex.Message}", false, ex); }

            WriteResult written;
            long sent = System.Diagnostics.Stopwatch.GetTimestamp();
            try { written = await _store.CompareAndSetAsync(key, current.Version, json, cancel).ConfigureAwait(false); }
            catch (DatabaseException ex) when (ex.IsTransient)
            {
                // Whether the write landed is unknown: read afresh and run the function again on what is there.
                lastError = ex;
                failures++;
                known = null;
                continue;
            }
            roundTrip = System.Diagnostics.Stopwatch.GetElapsedTime(sent);
            // A conflict answered with an older version than the one this write was based on: the store went back
            // (a failover lost writes, a restore). What it says now stands; the newer one remembered would never match.
            if (!written.Committed && written.Current.Version < current.Version) _latest[key] = written.Current;
            else Remember(key, written.Current);
            if (written.Committed)
                return new TransactionOutcome(true, new DataSnapshot(key, JsonTree.ToRead(written.Current.Json), written.Current.Version), run);
            known = written.Current;
            lastError = null;
            // A held turn is not a crowd to spread out from: waiting would only keep the writers behind it waiting.
            conflicts = written.TurnHeld ? 0 : conflicts + 1;
        }
        throw new DatabaseException(lastError == null
            ? $"The transaction on \"{key}\" was overtaken by other writes {MaxTransactionRuns} times and gave up"
            : $"The transaction on \"{key}\" failed after {MaxTransactionRuns} runs: {lastError.Message}", false, lastError);
    }

    public void Dispose()
    {
        ListenerHandle[] open;
        lock (_listeners)
        {
            if (_disposed) return;
            _disposed = true;
            open = [.. _listeners];
        }
        foreach (var h in open) h.Dispose();
        _closing.Cancel();
        _worker.Dispose();
        _store.Dispose();
        _closing.Dispose();
    }
}
