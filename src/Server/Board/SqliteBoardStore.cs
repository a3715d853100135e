using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Stumpvale.Server.Board;

/// <summary>
/// The board of a single server in <c>board.db</c> of its data folder: one row per location (key, version, JSON),
/// written by compare-and-set inside an immediate transaction, and a table of the players' best totals written in the
/// same transaction. WAL with synchronous=FULL: a write answered is a write kept. Reads go through a connection of
/// their own, so they do not wait behind a commit's flush to disk (WAL lets a reader see the last commit meanwhile).
/// </summary>
public sealed class SqliteBoardStore : IBoardStore
{
    public const string FileName = "board.db";
    const int BusyTimeoutMs = 5000;

    readonly object _gate = new();
    readonly object _readGate = new();
    readonly BoardChanges _changes;
    readonly ILogger _log;
    SqliteConnection _db;
    readonly SqliteConnection _reader;

    public string Kind => "sqlite";
    public string Path { get; }

    public SqliteBoardStore(string dataDir, BoardChanges changes, ILogger<SqliteBoardStore> log)
    {
        _changes = changes;
        _log = log;
        Hosting.OwnerOnlyFiles.CreateFolder(dataDir);
        Path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataDir, FileName));
        try { _db = Open(); }
        catch (SqliteException ex) when ((ex.SqliteErrorCode & 0xFF) is 11 or 26)
        {
            var moved = MoveAside(Path);
            _log.LogError("The board {Path} is damaged ({Reason}); it was moved to {MovedTo} and a fresh board started", Path, ex.Message, moved);
            _db = Open();
        }
        _reader = OpenReader();
        _log.LogInformation("Board store: SQLite at {Path}", Path);
    }

    SqliteConnection OpenReader()
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString());
        db.Open();
        Exec(db, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
        return db;
    }

    SqliteConnection Open()
    {
        // Made for the owner only before SQLite opens it; its -wal and -shm files take the same mode.
        Hosting.OwnerOnlyFiles.CreateFile(Path);
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString());
        try
        {
            db.Open();
            Exec(db, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var answer = Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture);
                if (answer != "ok") throw new SqliteException("integrity check failed: " + answer, 11);
            }
            Exec(db, "PRAGMA journal_mode = WAL");
            Exec(db, "PRAGMA synchronous = FULL");
            Exec(db, "CREATE TABLE IF NOT EXISTS nodes (key TEXT PRIMARY KEY NOT NULL, version INTEGER NOT NULL, value TEXT) WITHOUT ROWID");
            Exec(db, "CREATE TABLE IF NOT EXISTS bests (player TEXT PRIMARY KEY NOT NULL, score INTEGER NOT NULL) WITHOUT ROWID");
            Exec(db, "CREATE INDEX IF NOT EXISTS bests_by_score ON bests (score)");
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        while (r.Read()) { }
    }

    public Task<BoardValue> ReadAsync(string key, CancellationToken cancel)
    {
        lock (_readGate) return Task.FromResult(Select(_reader, key, null));
    }

    public Task<BoardWrite> CompareAndSetAsync(string key, long expectedVersion, string? json, string? playerId, long? playerScore, CancellationToken cancel)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction(deferred: false);
            var current = Select(_db, key, tx);
            if (current.Version != expectedVersion) return Task.FromResult(new BoardWrite(false, current));
            var next = new BoardValue(current.Version + 1, json);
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
            if (playerId != null && playerScore is long score) UpsertBest(playerId, score, tx);
            tx.Commit();
            // Published under the lock, so listeners get the versions in order.
            _changes.Publish(key, next);
            return Task.FromResult(new BoardWrite(true, next));
        }
    }

    public Task RecordBestAsync(string playerId, long score, CancellationToken cancel)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction(deferred: false);
            UpsertBest(playerId, score, tx);
            tx.Commit();
        }
        return Task.CompletedTask;
    }

    public Task<PlayerRank> RankAsync(string playerId, CancellationToken cancel)
    {
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "SELECT (SELECT score FROM bests WHERE player = $p), (SELECT COUNT(*) FROM bests), " +
                              "(SELECT COUNT(*) FROM bests WHERE score > (SELECT score FROM bests WHERE player = $p))";
            cmd.Parameters.AddWithValue("$p", playerId);
            using var r = cmd.ExecuteReader();
            r.Read();
            long count = r.GetInt64(1);
            if (r.IsDBNull(0)) return Task.FromResult(new PlayerRank(null, count, null));
            return Task.FromResult(new PlayerRank(r.GetInt64(2) + 1, count, r.GetInt64(0)));
        }
    }

    public Task RemoveBestAsync(string playerId, CancellationToken cancel)
    {
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "DELETE FROM bests WHERE player = $p";
            cmd.Parameters.AddWithValue("$p", playerId);
            cmd.ExecuteNonQuery();
        }
        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<string>> KeysAsync(CancellationToken cancel)
    {
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "SELECT key FROM nodes WHERE value IS NOT NULL ORDER BY key";
            using var r = cmd.ExecuteReader();
            var keys = new List<string>();
            while (r.Read()) keys.Add(r.GetString(0));
            return Task.FromResult<IReadOnlyList<string>>(keys);
        }
    }

    public Task CheckAsync(CancellationToken cancel)
    {
        lock (_gate) Exec(_db, "SELECT 1");
        return Task.CompletedTask;
    }

    static BoardValue Select(SqliteConnection db, string key, SqliteTransaction? tx)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT version, value FROM nodes WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return new BoardValue(0, null);
        return new BoardValue(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1));
    }

    void UpsertBest(string playerId, long score, SqliteTransaction tx)
    {
        using var cmd = _db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO bests (player, score) VALUES ($p, $s) ON CONFLICT (player) DO UPDATE SET score = MAX(score, excluded.score)";
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$s", score);
        cmd.ExecuteNonQuery();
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

    public ValueTask DisposeAsync()
    {
        lock (_readGate) _reader.Dispose();
        lock (_gate) _db.Dispose();
        return ValueTask.CompletedTask;
    }
}
