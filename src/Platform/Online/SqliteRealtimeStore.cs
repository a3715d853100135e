using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Stumpvale.Platform;

/// <summary>
/// The embedded board: each root child is a row (key, version, JSON text) in a SQLite file, written only by
/// compare-and-set on the version inside an immediate transaction, WAL with synchronous=FULL. Watchers hear this
/// store's own commits at once and other processes' commits within <see cref="PollInterval"/> (checked through
/// <c>PRAGMA data_version</c>). A damaged file is moved aside and logged and a fresh board starts; a file that
/// cannot be written gives every write a clear, non-transient error and is never changed.
/// </summary>
public sealed class SqliteRealtimeStore : IRealtimeStore
{
    public const string FileName = "board.db";
    public const int BusyTimeoutMs = 5000;
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(15);

    const int SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteCorrupt = 11, SqliteCantOpen = 14, SqliteNotADb = 26;

    sealed class Watcher(string key, Action<StoredValue> onValue, Action<DatabaseException> onError)
    {
        public readonly string Key = key;
        public readonly Action<StoredValue> OnValue = onValue;
        public readonly Action<DatabaseException> OnError = onError;
        public long Told = -1;
    }

    readonly object _gate = new();
    readonly List<Watcher> _watchers = new();
    SqliteConnection? _db;
    long _dataVersion;
    Timer? _poll;
    int _polling;
    bool _disposed;

    public string Path { get; }

    /// <summary>Where a damaged file found by this store was moved; null when none was.</summary>
    public string? DamagedFileMovedTo { get; private set; }

    public SqliteRealtimeStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) OwnerOnlyFiles.CreateFolder(dir);
        lock (_gate)
        {
            try { Connect(); }
            catch (SqliteException ex) when (IsDamage(ex)) { Recover(ex); }
            catch (SqliteException ex) { throw Failure("open", ex); }
        }
    }

    public Task<StoredValue> ReadAsync(string key, CancellationToken cancel = default)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return Task.FromResult(Guarded("read", () => Select(key)));
        }
    }

    public Task<WriteResult> CompareAndSetAsync(string key, long expectedVersion, string? json, CancellationToken cancel = default)
    {
        string? stored = MemoryRealtimeStore.Normalised(json);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var result = Guarded("write", () => Cas(key, expectedVersion, stored));
            if (result.Committed) Tell(key, result.Current);
            return Task.FromResult(result);
        }
    }

    public IDisposable Watch(string key, Action<StoredValue> onValue, Action<DatabaseException> onError)
    {
        var w = new Watcher(key, onValue, onError);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _watchers.Add(w);
            try { Tell(w, Guarded("read", () => Select(key))); }
            catch (DatabaseException ex) { onError(ex); }
            _poll ??= new Timer(_ => Poll(), null, PollInterval, PollInterval);
        }
        return new MemoryRealtimeStore.Unwatch(() => { lock (_gate) _watchers.Remove(w); });
    }

    public void Dispose()
    {
        Timer? poll;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            poll = _poll;
            _poll = null;
            _watchers.Clear();
            _db?.Dispose();
            _db = null;
        }
        poll?.Dispose();
    }

    // ---- under the lock ----

    void Connect()
    {
        OwnerOnlyFiles.Prepare(Path);
        _db = new SqliteConnection(SqliteChecks.ConnectionString(Path, BusyTimeoutMs));
        try
        {
            _db.Open();
            Exec($"PRAGMA busy_timeout = {BusyTimeoutMs}");
            CheckIntegrity();
            try
            {
                Exec("PRAGMA journal_mode = WAL");
                Exec("PRAGMA synchronous = FULL");
                Exec("CREATE TABLE IF NOT EXISTS nodes (key TEXT PRIMARY KEY NOT NULL, version INTEGER NOT NULL, value TEXT) WITHOUT ROWID");
            }
            catch (SqliteException ex) when ((ex.SqliteErrorCode & 0xFF) is SqliteReadOnly or SqliteCantOpen)
            {
                // A write-protected file still serves reads; writes report the protection.
                Log.Error($"The board {Path} cannot be written ({ex.Message}); it is read as it is and no write will change it");
            }
            _dataVersion = DataVersion();
        }
        catch
        {
            _db.Dispose();
            _db = null;
            throw;
        }
    }

    void CheckIntegrity() => SqliteChecks.CheckIntegrity(_db!);

    void Exec(string sql) => SqliteChecks.Exec(_db!, sql);

    long DataVersion()
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = "PRAGMA data_version";
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    StoredValue Select(string key)
    {
        if (_db == null) throw new DatabaseException($"The board {Path} is not open");
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT version, value FROM nodes WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        try
        {
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return new StoredValue(0, null);
            return new StoredValue(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1));
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode == 1 && ex.Message.Contains("no such table", StringComparison.Ordinal))
        {
            // A read-only file that never held a board.
            return new StoredValue(0, null);
        }
    }

    WriteResult Cas(string key, long expected, string? json)
    {
        if (_db == null) throw new DatabaseException($"The board {Path} is not open");
        using var tx = _db.BeginTransaction(deferred: false);
        var current = Select(key);
        if (current.Version != expected) return new WriteResult(false, current);
        var next = new StoredValue(current.Version + 1, json);
        using (var cmd = _db.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO nodes (key, version, value) VALUES ($key, $version, $value) " +
                              "ON CONFLICT (key) DO UPDATE SET version = excluded.version, value = excluded.value";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.Parameters.AddWithValue("$version", next.Version);
            cmd.Parameters.AddWithValue("$value", (object?)json ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
        return new WriteResult(true, next);
    }

    T Guarded<T>(string what, Func<T> op)
    {
        try { return op(); }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            Recover(ex);
            try { return op(); }
            catch (SqliteException again) { throw Failure(what, again); }
        }
        catch (SqliteException ex) { throw Failure(what, ex); }
    }

    DatabaseException Failure(string what, SqliteException ex)
    {
        int code = ex.SqliteErrorCode & 0xFF;
        if (code is SqliteReadOnly)
        {
            var e = new DatabaseException($"The board {Path} is read-only; the {what} was not made and nothing was changed ({ex.Message})", false, ex);
            Log.Error(e.Message);
            return e;
        }
        bool transient = code is SqliteBusy or SqliteLocked;
        var failure = new DatabaseException($"The board {Path} could not {what}: {ex.Message}", transient, ex);
        Log.Error(failure.Message);
        return failure;
    }

    void Tell(string key, StoredValue value)
    {
        foreach (var w in _watchers)
            if (w.Key == key) Tell(w, value);
    }

    static void Tell(Watcher w, StoredValue value)
    {
        if (value.Version == w.Told) return;
        w.Told = value.Version;
        w.OnValue(value);
    }

    void Poll()
    {
        if (Interlocked.Exchange(ref _polling, 1) == 1) return;
        try
        {
            lock (_gate)
            {
                if (_disposed || _db == null || _watchers.Count == 0) return;
                long v;
                try { v = DataVersion(); }
                catch (SqliteException) { return; }
                if (v == _dataVersion) return;
                _dataVersion = v;
                foreach (var w in _watchers.ToArray())
                {
                    try { Tell(w, Guarded("read", () => Select(w.Key))); }
                    catch (DatabaseException ex) { w.OnError(ex); }
                }
            }
        }
        finally { Volatile.Write(ref _polling, 0); }
    }

    static bool IsDamage(SqliteException ex) => (ex.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADb;

    void Recover(SqliteException cause)
    {
        _db?.Dispose();
        _db = null;
        var target = MoveAside(Path);
        DamagedFileMovedTo = target;
        Log.Error($"The board {Path} is damaged ({cause.Message}); it was moved to {target} and a fresh board started");
        Connect();
        var lost = new DatabaseException($"The board {Path} was damaged and moved to {target}; a fresh board started");
        foreach (var w in _watchers.ToArray())
        {
            w.OnError(lost);
            w.Told = -1;
            Tell(w, Select(w.Key));
        }
    }

    static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, target);
        foreach (var suffix in (string[])["-wal", "-shm", "-journal"])
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        return target;
    }
}
