using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Stumpvale.Platform;

/// <summary>
/// The preference store in a SQLite file: one table of key → integer or text, in WAL mode with synchronous=NORMAL.
/// A write has reached the operating system when it returns, so it survives the process being killed; only a power
/// cut may lose the last writes (the file itself stays sound either way). That trade keeps a write far below a
/// frame's budget, where a synced commit costs milliseconds.
///
/// Reads come from a cache that is reloaded whenever another connection (a second game process) has committed, so
/// reading allocates nothing in the steady state. A file that is not a database or is corrupt is moved aside, never
/// deleted, and a fresh store starts in its place.
///
/// The store never throws for the disk: when a write cannot be made (read-only file or folder, full disk, the file
/// held by another process for too long) the game goes on with the values in memory, <see cref="IsSaving"/> turns
/// false, and the next write tries the disk again and writes back everything changed meanwhile.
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
        /// <summary>Set when the stored value was an integer beyond 32 bits or a kind the game never writes.</summary>
        public readonly bool Foreign;
        public Entry(int value) { IsInt = true; Int = value; Text = ""; Foreign = false; }
        public Entry(string value, bool foreign = false) { IsInt = false; Int = 0; Text = value; Foreign = foreign; }
    }

    readonly object _gate = new();
    readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    // Changes the disk has not taken yet; a null entry is a deleted key.
    readonly Dictionary<string, Entry?> _unsaved = new(StringComparer.Ordinal);
    bool _unsavedDeleteAll;
    readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);
    SqliteConnection? _db;
    // Every write runs through these; none allocates.
    RawStatement? _upsert, _delete, _deleteAll, _add, _begin, _commit, _rollback;
    RawStatement? _dataVersion;
    long _seenVersion = long.MinValue;
    bool _disposed;
    WalCheckpointer? _checkpointer;
    int _commitsSinceCheckpoint;

    /// <summary>Commits between two checkpoints asked of the background thread.</summary>
    const int CheckpointEvery = 200;

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>Where a damaged file found by this store was moved; null when none was.</summary>
    public string? DamagedFileMovedTo { get; private set; }

    /// <summary>False while the disk refuses writes and the profile lives in memory only.</summary>
    public bool IsSaving { get; private set; } = true;

    /// <summary>Raised (on the writing thread) when <see cref="IsSaving"/> changes.</summary>
    public event Action<bool>? SavingChanged;

    /// <summary>A statement run on every new connection before it is used; tests set limits (max_page_count) through it.</summary>
    readonly Func<string?>? _connectSql;

    public SqlitePreferenceStore(string path) : this(path, null) { }

    internal SqlitePreferenceStore(string path, TimeSpan checkEvery) : this(path, null) { _checkEvery = checkEvery; }

    internal SqlitePreferenceStore(string path, Func<string?>? connectSql, bool readOnly = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _connectSql = connectSql;
        _readOnly = readOnly;
        lock (_gate) Open();
    }

    /// <summary>
    /// A store that reads the file and never writes it, nor anything beside it (a data folder made by a newer game):
    /// changes live in memory for the run, as on a read-only disk, and <see cref="IsSaving"/> stays false.
    /// </summary>
    public static SqlitePreferenceStore OpenReadOnly(string path) => new(path, null, readOnly: true);

    readonly bool _readOnly;

    void Open()
    {
        if (_readOnly)
        {
            bool read = LoadReadOnly();
            IsSaving = false;
            Log.Info(read ? $"The profile {Path} is read and kept in memory; nothing is written to it" : $"No profile could be read from {Path}; a new one is kept in memory");
            return;
        }
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) OwnerOnlyFiles.CreateFolder(dir);
            if (File.Exists(Path) && new FileInfo(Path).Length == 0)
                Log.Warning($"The preference store {Path} is an empty file (0 bytes); a new profile starts in it");
            try
            {
                Connect();
                Refresh();
            }
            catch (SqliteException ex) when (IsDamage(ex)) { Recover(ex); }
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Cannot write here: play on a copy of whatever can be read.
            Close();
            _cache.Clear();
            bool read = LoadReadOnly();
            StopSaving(ex, read ? "the profile was read and is kept in memory" : "no profile could be read; a new one is kept in memory");
        }
    }

    // ---- reads ----

    public bool TryGetInt(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Refresh();
            if (_cache.TryGetValue(key, out var e))
            {
                if (e.IsInt) { value = e.Int; return true; }
                WarnOnce(key, e, "a whole number");
            }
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
            if (_cache.TryGetValue(key, out var e))
            {
                if (!e.IsInt) { value = e.Text; return true; }
                WarnOnce(key, e, "a text");
            }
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

    // A value put there by hand (or by another program) reads as the default of its kind; say so once per key.
    void WarnOnce(string key, in Entry e, string wanted)
    {
        if (!_warnedKeys.Add(key)) return;
        string held = e.IsInt ? $"the whole number {e.Int.ToString(CultureInfo.InvariantCulture)}"
            : e.Foreign ? $"'{Printable(e.Text)}', which is not a 32-bit whole number or a text"
            : $"the text '{Printable(e.Text)}'";
        Log.Warning($"The preference {key} holds {held} where {wanted} was expected; it reads as {(wanted == "a text" ? "empty" : "0")} until the game writes it");
    }

    static string Printable(string s)
    {
        if (s.Length > 40) s = s[..40] + "...";
        return string.Create(s.Length, s, static (span, src) =>
        {
            for (int i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }

    // ---- writes ----

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) Put(key, new Entry(value));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate) Put(key, new Entry(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) Put(key, null);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache.Clear();
            _unsaved.Clear();
            _unsavedDeleteAll = true;
            Save();
        }
    }

    /// <summary>One statement on the file, so increments from two processes at once all count.</summary>
    public int AddInt(string key, int delta)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (IsSaving && _db != null && _unsaved.Count == 0 && !_unsavedDeleteAll)
            {
                try
                {
                    _add!.Bind(1, key);
                    _add.Bind(2, delta);
                    int now = (int)_add.RunScalar();
                    Committed();
                    _cache[key] = new Entry(now);
                    return now;
                }
                catch (SqliteException ex) when (IsDamage(ex)) { RecoverKeepingValues(ex); }
                catch (SqliteException ex) { Close(); StopSaving(ex, "changes are kept in memory"); }
            }
            int current = _cache.TryGetValue(key, out var e) && e.IsInt ? e.Int : 0;
            int next = Saturating.Add(current, delta);
            if (IsSaving) Put(key, new Entry(next));
            else Remember(key, new Entry(next), retry: true);
            return next;
        }
    }

    /// <summary>Nothing to do: every write has already been committed.</summary>
    public void Flush()
    {
        lock (_gate) ThrowIfDisposed();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            // The last chance to keep what is in memory if the file was damaged since the last background check:
            // after the close has copied the WAL back, the file is what the next start will open.
            string? found = _checkpointer?.DamageFound;
            _checkpointer?.Dispose();
            _checkpointer = null;
            if (IsSaving && _db != null)
            {
                Close();
                if ((found ?? CheckFile(Path)) is { } damage)
                {
                    RecoverFromDamageFound(damage);
                    _checkpointer?.Dispose();
                    _checkpointer = null;
                }
            }
            _disposed = true;
            if (!IsSaving && (_unsaved.Count > 0 || _unsavedDeleteAll))
                Log.Warning($"{_unsaved.Count} change(s) to the profile could not be saved to {Path} before the game closed");
            _checkpointer?.Dispose();
            _checkpointer = null;
            Close();
        }
    }

    void Put(string key, Entry? value)
    {
        ThrowIfDisposed();
        Remember(key, value, retry: true);
    }

    void Remember(string key, Entry? value, bool retry)
    {
        if (value is { } v) _cache[key] = v; else _cache.Remove(key);
        _unsaved[key] = value;
        if (retry) Save();
    }

    // Writes every change the disk has not taken yet, in one transaction. A refusal keeps them in memory for the next try.
    void Save()
    {
        if (_readOnly) return;
        if (_db == null && !Reconnect()) return;
        bool inTransaction = false;
        try
        {
            if (_unsaved.Count == 1 && !_unsavedDeleteAll)
            {
                foreach (var (key, value) in _unsaved) WriteOne(key, value);
            }
            else
            {
                _begin!.Run();
                inTransaction = true;
                if (_unsavedDeleteAll) _deleteAll!.Run();
                foreach (var (key, value) in _unsaved) WriteOne(key, value);
                _commit!.Run();
                inTransaction = false;
            }
            int written = _unsaved.Count;
            Committed();
            _unsaved.Clear();
            _unsavedDeleteAll = false;
            if (!IsSaving)
            {
                // What others wrote meanwhile is read back at the next read.
                _seenVersion = long.MinValue;
                SetSaving(true);
                Log.Info($"The profile is being saved to {Path} again ({written} change(s) written back)");
            }
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            RecoverKeepingValues(ex);
            if (_db != null && (_unsaved.Count > 0 || _unsavedDeleteAll)) Save();
        }
        catch (SqliteException ex)
        {
            if (inTransaction) TryRollback();
            Close();
            StopSaving(ex, "changes are kept in memory");
        }
    }

    void WriteOne(string key, Entry? value)
    {
        if (value is not { } v)
        {
            _delete!.Bind(1, key);
            _delete.Run();
            return;
        }
        _upsert!.Bind(1, key);
        if (v.IsInt) _upsert.Bind(2, v.Int);
        else _upsert.Bind(2, v.Text);
        _upsert.Run();
    }

    void TryRollback()
    {
        try { _rollback!.Run(); } catch (SqliteException) { }
    }

    // Tries the disk again after a refusal; the cache is what holds the truth until the write-back succeeds.
    bool Reconnect()
    {
        try
        {
            Connect();
            return true;
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            RecoverKeepingValues(ex);
            return _db != null;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            Close();
            return false;
        }
    }

    void StopSaving(Exception cause, string what)
    {
        if (!IsSaving) return;
        SetSaving(false);
        Log.Error($"Cannot save the profile to {Path} ({OneLine(cause.Message)}); {what}, and the next change tries the disk again");
    }

    void SetSaving(bool saving)
    {
        IsSaving = saving;
        try { SavingChanged?.Invoke(saving); }
        catch (Exception ex) { Log.Exception(ex, "A listener of the profile's saving state failed"); }
    }

    static string OneLine(string s) => s.ReplaceLineEndings(" ");

    /// <summary>A pragma's value as text, for diagnostics.</summary>
    internal string ReadPragma(string name)
    {
        if (!name.All(c => char.IsAsciiLetter(c) || c == '_')) throw new ArgumentException("not a pragma name", nameof(name));
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_db == null) return "";
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "PRAGMA " + name;
            return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
        }
    }

    /// <summary>Runs a statement on the store's connection (tests change limits with it); false when there is none.</summary>
    internal bool ExecuteForTest(string sql)
    {
        lock (_gate)
        {
            if (_db == null) return false;
            Exec(sql);
            return true;
        }
    }

    // ---- connection ----

    void Connect()
    {
        Close();
        try
        {
            OwnerOnlyFiles.Prepare(Path);
            _db = new SqliteConnection(SqliteChecks.ConnectionString(Path, BusyTimeoutMs));
            _db.Open();
            if (_connectSql?.Invoke() is { } sql) Exec(sql);
            Exec($"PRAGMA busy_timeout = {BusyTimeoutMs}");
            Exec("PRAGMA journal_mode = WAL");
            // NORMAL in WAL mode: a commit is in the operating system's hands when it returns (a killed process
            // loses nothing), and only checkpoints wait for the disk.
            Exec("PRAGMA synchronous = NORMAL");
            // Checkpoints (the one step that waits for the disk) run on a thread of their own, not in a write.
            Exec("PRAGMA wal_autocheckpoint = 0");
            CheckIntegrity();
            Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID");
            // A file opened read-only (the folder or the file refuses writes) only shows that at the first write; find out now.
            if (raw.sqlite3_db_readonly(_db.Handle, "main") == 1)
                throw new SqliteException("the file can only be read (attempt to write a readonly database)", raw.SQLITE_READONLY);

            var h = _db.Handle!;
            _upsert = new RawStatement(h, "INSERT INTO prefs (key, value) VALUES (?1, ?2) ON CONFLICT (key) DO UPDATE SET value = excluded.value");
            _delete = new RawStatement(h, "DELETE FROM prefs WHERE key = ?1");
            _deleteAll = new RawStatement(h, "DELETE FROM prefs");
            // A value that is not a 32-bit integer counts as 0, as it reads; the sum stops at the 32-bit limits.
            _add = new RawStatement(h, """
                INSERT INTO prefs (key, value) VALUES (?1, max(-2147483648, min(2147483647, ?2)))
                ON CONFLICT (key) DO UPDATE SET value = max(-2147483648, min(2147483647,
                    CASE WHEN typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647 THEN value ELSE 0 END + ?2))
                RETURNING value
                """);
            // Plain statements: the connection's own transaction object would have to be handed to every command.
            _begin = new RawStatement(h, "BEGIN IMMEDIATE");
            _commit = new RawStatement(h, "COMMIT");
            _rollback = new RawStatement(h, "ROLLBACK");

            // data_version changes when another connection commits; checked on every read, allocating nothing.
            _dataVersion = new RawStatement(h, "PRAGMA data_version");
            _seenVersion = long.MinValue;
        }
        catch
        {
            Close();
            throw;
        }
    }

    // The main thread never copies the WAL back into the file itself; every so many commits it asks the checkpointer.
    void Committed()
    {
        if (_checkpointer?.DamageFound is { } damage) RecoverFromDamageFound(damage);
        _checkpointer ??= new WalCheckpointer(Path, _checkEvery);
        if (++_commitsSinceCheckpoint < CheckpointEvery) return;
        _commitsSinceCheckpoint = 0;
        _checkpointer.Request();
    }

    /// <summary>How often the background thread reads the whole file afresh to find damage under the running game.</summary>
    public static readonly TimeSpan DefaultCheckEvery = TimeSpan.FromSeconds(20);
    readonly TimeSpan _checkEvery = DefaultCheckEvery;

    // The background check found the file damaged under the running game. SQLite would not notice by itself (the
    // pages it works on are in memory and in the WAL) until the next start, which could then only throw the file
    // away: the values in memory go into a fresh file now, the damaged one and its journals aside.
    void RecoverFromDamageFound(string damage)
    {
        RecoverKeepingValues(damage);
        if (_db != null && (_unsaved.Count > 0 || _unsavedDeleteAll)) Save();
    }

    /// <summary>
    /// Reads the whole file afresh, on a connection of its own, as the next start would: null when it is sound, else
    /// what is wrong. A file that is busy for a moment counts as sound.
    /// </summary>
    internal static string? CheckFile(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            // The header is read straight from the file: the WAL may hold a good copy of the first page and hide it.
            Span<byte> head = stackalloc byte[16];
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                if (f.ReadAtLeast(head, 16, throwOnEndOfStream: false) == 16 && !head.SequenceEqual("SQLite format 3\0"u8))
                    return "the file no longer starts as a SQLite database";
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        // The file alone, as a plain file: what the WAL holds is sound (the game wrote it), the pages in the file are
        // what damage reaches and what a start after a crash builds on. Reading it so also leaves no new -wal or -shm
        // beside a closed store and does not stop at a stray journal it may not roll back. The only checkpoints of the
        // file run on the thread that calls this, or at the close before it, so the file is whole when it is read
        // (a second game on the same folder is refused at start).
        string source = new SqliteConnectionStringBuilder { DataSource = new Uri(path).AbsoluteUri + "?immutable=1", Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        try
        {
            using var db = new SqliteConnection(source);
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check(1)";
            var answer = Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            return answer == "ok" ? null : "quick_check: " + answer;
        }
        catch (SqliteException ex) when (IsDamage(ex)) { return OneLine(ex.Message); }
        catch (SqliteException) { return null; }
    }

    // A copy of what the file holds when it cannot be written: read-only, or as an immutable file when even the
    // WAL's shared-memory file cannot be made beside it.
    bool LoadReadOnly()
    {
        if (!File.Exists(Path)) return false;
        string[] sources =
        [
            new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString(),
            new SqliteConnectionStringBuilder { DataSource = new Uri(Path).AbsoluteUri + "?immutable=1", Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString(),
        ];
        // A store that must write nothing reads a file with no write-ahead log as immutable: a read-only connection
        // would still make the log's shared-memory file beside it.
        if (_readOnly && !File.Exists(Path + "-wal")) Array.Reverse(sources);
        foreach (var cs in sources)
        {
            try
            {
                using var db = new SqliteConnection(cs);
                db.Open();
                _cache.Clear();
                ReadRows(db);
                return true;
            }
            catch (SqliteException) { _cache.Clear(); }
        }
        return false;
    }

    void CheckIntegrity() => SqliteChecks.CheckIntegrity(_db!);

    void Exec(string sql) => SqliteChecks.Exec(_db!, sql);

    void Close()
    {
        _dataVersion?.Dispose();
        _dataVersion = null;
        _upsert?.Dispose(); _delete?.Dispose(); _deleteAll?.Dispose(); _add?.Dispose();
        _begin?.Dispose(); _commit?.Dispose(); _rollback?.Dispose();
        _upsert = _delete = _deleteAll = _add = _begin = _commit = _rollback = null;
        _db?.Dispose();
        _db = null;
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    // Reloads the cache when another connection has committed since the last look. While changes wait for the
    // disk, memory is the truth and the file is not read.
    void Refresh()
    {
        ThrowIfDisposed();
        if (_db == null || _unsaved.Count > 0 || _unsavedDeleteAll) return;
        long version = ReadDataVersion();
        if (version == _seenVersion) return;
        try
        {
            _cache.Clear();
            ReadRows(_db);
        }
        catch (SqliteException ex) when (IsDamage(ex)) { Recover(ex); return; }
        catch (SqliteException)
        {
            // Busy or unreadable for a moment: the next read asks again.
            return;
        }
        _seenVersion = version;
    }

    // A failed check (the file is busy) keeps the cache; the next read asks again.
    long ReadDataVersion() => _dataVersion!.TryRunScalar(out long version) ? version : _seenVersion;

    void ReadRows(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, value, typeof(value) FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            switch (r.GetString(2))
            {
                case "integer":
                    long v = r.GetInt64(1);
                    _cache[key] = v is >= int.MinValue and <= int.MaxValue ? new Entry((int)v) : new Entry(v.ToString(CultureInfo.InvariantCulture), foreign: true);
                    break;
                case "text":
                    _cache[key] = new Entry(r.GetString(1));
                    break;
                case "null":
                    _cache[key] = new Entry("", foreign: true);
                    break;
                case "real":
                    _cache[key] = new Entry(r.GetDouble(1).ToString(CultureInfo.InvariantCulture), foreign: true);
                    break;
                default: // a blob: nothing the game writes
                    _cache[key] = new Entry("(binary)", foreign: true);
                    break;
            }
        }
    }

    static bool IsDamage(SqliteException ex) => (ex.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADb;

    // Found at opening: keep the file aside and start fresh.
    void Recover(SqliteException cause)
    {
        Close();
        _cache.Clear();
        MoveAsideAndReport(OneLine(cause.Message));
        Connect();
    }

    // Found while playing: the values in memory are what the player had, so they go into the fresh file.
    void RecoverKeepingValues(SqliteException cause) => RecoverKeepingValues(OneLine(cause.Message));

    void RecoverKeepingValues(string cause)
    {
        Close();
        try
        {
            MoveAsideAndReport(cause);
            Connect();
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            Close();
            StopSaving(ex, "changes are kept in memory");
            return;
        }
        _unsavedDeleteAll = true;
        foreach (var (k, e) in _cache) _unsaved[k] = e;
    }

    void MoveAsideAndReport(string cause)
    {
        // The checkpointer's connection would keep the old file open.
        _checkpointer?.Dispose();
        _checkpointer = null;
        var target = MoveAside(Path);
        DamagedFileMovedTo = target;
        Log.Error($"The preference store {Path} is damaged ({cause}); it was moved to {target} and a fresh store started");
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
