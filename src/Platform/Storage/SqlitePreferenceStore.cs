using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Stumpvale.Platform;

/// <summary>
/// The preference store in a SQLite file: one table of key → integer or text. WAL with synchronous=FULL, and every
/// write is its own transaction, so a value is on disk when the setter returns. Reads come from a cache that is
/// reloaded whenever another connection (a second game process) has committed, so reading allocates nothing in
/// the steady state. A file that is not a database or is corrupt is moved aside, never deleted, and a fresh store
/// starts in its place.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    /// <summary>How long a write waits for another process holding the file.</summary>
    public const int BusyTimeoutMs = 5000;

    const int SqliteCorrupt = 11, SqliteNotADb = 26;

    readonly struct Entry
    {
        public readonly bool IsInt;
        public readonly int Int;
        public readonly string Text;
        public Entry(int value) { IsInt = true; Int = value; Text = ""; }
        public Entry(string value) { IsInt = false; Int = 0; Text = value; }
    }

    readonly object _gate = new();
    readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    SqliteConnection? _db;
    SqliteCommand? _upsert, _delete, _deleteAll;
    SqliteParameter? _upsertKey, _upsertValue, _deleteKey;
    sqlite3_stmt? _dataVersion;
    long _seenVersion = long.MinValue;
    bool _disposed;

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>Where a damaged file found by this store was moved; null when none was.</summary>
    public string? DamagedFileMovedTo { get; private set; }

    public SqlitePreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        lock (_gate)
        {
            try { Connect(); }
            catch (SqliteException ex) when (IsDamage(ex)) { Recover(ex); }
        }
    }

    // ---- reads ----

    public bool TryGetInt(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Refresh();
            if (_cache.TryGetValue(key, out var e) && e.IsInt) { value = e.Int; return true; }
        }
        value = 0;
        return false;
    }

    public bool TryGetString(string key, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Refresh();
            if (_cache.TryGetValue(key, out var e) && !e.IsInt) { value = e.Text; return true; }
        }
        value = "";
        return false;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Refresh();
            return _cache.ContainsKey(key);
        }
    }

    public IReadOnlyDictionary<string, string> Snapshot()
    {
        lock (_gate)
        {
            Refresh();
            var d = new Dictionary<string, string>(_cache.Count, StringComparer.Ordinal);
            foreach (var (k, e) in _cache) d[k] = e.IsInt ? e.Int.ToString(CultureInfo.InvariantCulture) : e.Text;
            return d;
        }
    }

    // ---- writes: each one commits before it returns ----

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Write(() =>
            {
                _upsertKey!.Value = key;
                _upsertValue!.SqliteType = SqliteType.Integer;
                _upsertValue.Value = value;
                _upsert!.ExecuteNonQuery();
            });
            _cache[key] = new Entry(value);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            Write(() =>
            {
                _upsertKey!.Value = key;
                _upsertValue!.SqliteType = SqliteType.Text;
                _upsertValue.Value = value;
                _upsert!.ExecuteNonQuery();
            });
            _cache[key] = new Entry(value);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Write(() => { _deleteKey!.Value = key; _delete!.ExecuteNonQuery(); });
            _cache.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            Write(() => _deleteAll!.ExecuteNonQuery());
            _cache.Clear();
        }
    }

    /// <summary>Nothing to do: every write has already committed with a synced WAL.</summary>
    public void Flush()
    {
        lock (_gate) ThrowIfDisposed();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            Close();
        }
    }

    /// <summary>A pragma's value as text, for diagnostics.</summary>
    internal string ReadPragma(string name)
    {
        if (!name.All(c => char.IsAsciiLetter(c) || c == '_')) throw new ArgumentException("not a pragma name", nameof(name));
        lock (_gate)
        {
            ThrowIfDisposed();
            using var cmd = _db!.CreateCommand();
            cmd.CommandText = "PRAGMA " + name;
            return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
        }
    }

    // ---- connection ----

    void Connect()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling the file is really closed on Dispose, so it can be moved aside or deleted.
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec($"PRAGMA busy_timeout = {BusyTimeoutMs}");
        Exec("PRAGMA journal_mode = WAL");
        Exec("PRAGMA synchronous = FULL");
        CheckIntegrity();
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID");

        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _upsert.Prepare();

        _delete = _db.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();

        _deleteAll = _db.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
        _deleteAll.Prepare();

        // data_version changes when another connection commits; checked with a raw statement so a read allocates nothing.
        int rc = raw.sqlite3_prepare_v2(_db.Handle, "PRAGMA data_version", out var stmt);
        if (rc != raw.SQLITE_OK) throw new SqliteException($"Cannot prepare the change check: {raw.sqlite3_errmsg(_db.Handle).utf8_to_string()}", rc);
        _dataVersion = stmt;
        _seenVersion = long.MinValue;
        Refresh();
    }

    void CheckIntegrity()
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        using var r = cmd.ExecuteReader();
        var problems = new List<string>();
        while (r.Read())
        {
            var line = r.GetString(0);
            if (line != "ok") problems.Add(line);
        }
        if (problems.Count > 0)
            throw new SqliteException("integrity check failed: " + string.Join("; ", problems.Take(3)), SqliteCorrupt);
    }

    void Exec(string sql)
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        while (r.Read()) { }
    }

    void Close()
    {
        _dataVersion?.Dispose();
        _dataVersion = null;
        _upsert?.Dispose(); _delete?.Dispose(); _deleteAll?.Dispose();
        _upsert = _delete = _deleteAll = null;
        _db?.Dispose();
        _db = null;
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    // Reloads the cache when another connection has committed since the last look.
    void Refresh()
    {
        ThrowIfDisposed();
        long version = ReadDataVersion();
        if (version == _seenVersion) return;
        try { Reload(); }
        catch (SqliteException ex) when (IsDamage(ex)) { Recover(ex); return; }
        _seenVersion = version;
    }

    long ReadDataVersion()
    {
        var stmt = _dataVersion!;
        try
        {
            int rc = raw.sqlite3_step(stmt);
            // A failed check (the file is busy) keeps the cache; the next read asks again.
            return rc == raw.SQLITE_ROW ? raw.sqlite3_column_int64(stmt, 0) : _seenVersion;
        }
        finally { raw.sqlite3_reset(stmt); }
    }

    void Reload()
    {
        _cache.Clear();
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = "SELECT key, value, typeof(value) FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            if (r.GetString(2) == "integer")
            {
                long v = r.GetInt64(1);
                _cache[key] = v is >= int.MinValue and <= int.MaxValue ? new Entry((int)v) : new Entry(v.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                _cache[key] = new Entry(r.IsDBNull(1) ? "" : r.GetString(1));
            }
        }
    }

    void Write(Action write)
    {
        ThrowIfDisposed();
        try { write(); }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            // The file went bad under us: keep it aside, start fresh, and still make this write.
            Recover(ex);
            write();
        }
    }

    static bool IsDamage(SqliteException ex) => (ex.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADb;

    void Recover(SqliteException cause)
    {
        Close();
        _cache.Clear();
        var target = MoveAside(Path);
        DamagedFileMovedTo = target;
        Log.Error($"The preference store {Path} is damaged ({cause.Message}); it was moved to {target} and a fresh store started");
        Connect();
    }

    static string MoveAside(string path)
    {
        string stamp = System.DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, target);
        // The journal files belong to the damaged file; left in place they would be replayed into the fresh one.
        foreach (var suffix in (string[])["-wal", "-shm", "-journal"])
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        return target;
    }
}
