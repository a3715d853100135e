using System.Globalization;
using Microsoft.Data.Sqlite;
using Stumpvale.Server.Board;

namespace Stumpvale.Server.Profiles;

/// <summary>
/// The profiles of a single server, in its board's file (<c>board.db</c>), in tables of their own: one connection
/// of this store's, WAL with synchronous=FULL (a merge answered is a merge kept).
/// </summary>
public sealed class SqliteProfileStore : IProfileStore
{
    readonly object _gate = new();
    readonly SqliteConnection _db;
    readonly Func<DateTimeOffset> _now;

    public SqliteProfileStore(string dataDir, Func<DateTimeOffset>? now = null)
    {
        _now = now ?? (() => DateTimeOffset.UtcNow);
        Hosting.OwnerOnlyFiles.CreateFolder(dataDir);
        string path = Path.GetFullPath(Path.Combine(dataDir, SqliteBoardStore.FileName));
        Hosting.OwnerOnlyFiles.CreateFile(path);
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 5 }.ToString());
        _db.Open();
        Exec("PRAGMA busy_timeout = 5000");
        Exec("PRAGMA journal_mode = WAL");
        Exec("PRAGMA synchronous = FULL");
        Exec("CREATE TABLE IF NOT EXISTS profiles (player TEXT PRIMARY KEY NOT NULL, version INTEGER NOT NULL, value TEXT NOT NULL) WITHOUT ROWID");
        Exec("CREATE TABLE IF NOT EXISTS request_ids (scope TEXT NOT NULL, id TEXT NOT NULL, until INTEGER NOT NULL, PRIMARY KEY (scope, id)) WITHOUT ROWID");
        Exec("CREATE TABLE IF NOT EXISTS event_counts (day TEXT NOT NULL, name TEXT NOT NULL, count INTEGER NOT NULL, PRIMARY KEY (day, name)) WITHOUT ROWID");
    }

    void Exec(string sql, params (string, object)[] args)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        using var r = cmd.ExecuteReader();
        while (r.Read()) { }
    }

    T Guard<T>(Func<T> work)
    {
        lock (_gate)
        {
            try { return work(); }
            catch (SqliteException ex) { throw new BoardStoreUnavailableException("the profile store failed: " + ex.Message, ex); }
        }
    }

    public Task<StoredProfile> ReadAsync(string player, CancellationToken cancel) => Task.FromResult(Guard(() =>
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT version, value FROM profiles WHERE player = $p";
        cmd.Parameters.AddWithValue("$p", player);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new StoredProfile(r.GetInt64(0), r.GetString(1)) : new StoredProfile(0, null);
    }));

    public Task<bool> CompareAndSetAsync(string player, long expectedVersion, string json, CancellationToken cancel) => Task.FromResult(Guard(() =>
    {
        using var tx = _db.BeginTransaction(deferred: false);
        using var read = _db.CreateCommand();
        read.Transaction = tx;
        read.CommandText = "SELECT version FROM profiles WHERE player = $p";
        read.Parameters.AddWithValue("$p", player);
        long current = read.ExecuteScalar() is long v ? v : 0;
        if (current != expectedVersion) return false;
        using var write = _db.CreateCommand();
        write.Transaction = tx;
        write.CommandText = "INSERT INTO profiles (player, version, value) VALUES ($p, $v, $j) ON CONFLICT (player) DO UPDATE SET version = excluded.version, value = excluded.value";
        write.Parameters.AddWithValue("$p", player);
        write.Parameters.AddWithValue("$v", current + 1);
        write.Parameters.AddWithValue("$j", json);
        write.ExecuteNonQuery();
        tx.Commit();
        return true;
    }));

    public Task DeleteAsync(string player, CancellationToken cancel) => Task.FromResult(Guard(() =>
    {
        Exec("DELETE FROM profiles WHERE player = $p", ("$p", player));
        return 0;
    }));

    public Task<bool> ClaimOnceAsync(string scope, string id, TimeSpan keep, CancellationToken cancel) => Task.FromResult(Guard(() =>
    {
        long now = _now().ToUnixTimeSeconds();
        Exec("DELETE FROM request_ids WHERE until < $now", ("$now", now));
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "INSERT INTO request_ids (scope, id, until) VALUES ($s, $i, $u) ON CONFLICT DO NOTHING";
        cmd.Parameters.AddWithValue("$s", scope);
        cmd.Parameters.AddWithValue("$i", id);
        cmd.Parameters.AddWithValue("$u", now + (long)keep.TotalSeconds);
        return cmd.ExecuteNonQuery() == 1;
    }));

    public Task CountEventAsync(DateOnly day, string name, long count, CancellationToken cancel) => Task.FromResult(Guard(() =>
    {
        Exec("INSERT INTO event_counts (day, name, count) VALUES ($d, $n, $c) ON CONFLICT (day, name) DO UPDATE SET count = count + excluded.count",
            ("$d", day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), ("$n", name), ("$c", count));
        return 0;
    }));

    public Task<IReadOnlyList<(DateOnly Day, string Name, long Count)>> EventCountsAsync(DateOnly from, CancellationToken cancel) =>
        Task.FromResult(Guard<IReadOnlyList<(DateOnly, string, long)>>(() =>
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "SELECT day, name, count FROM event_counts WHERE day >= $d ORDER BY day, name";
            cmd.Parameters.AddWithValue("$d", from.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            using var r = cmd.ExecuteReader();
            var list = new List<(DateOnly, string, long)>();
            while (r.Read()) list.Add((DateOnly.ParseExact(r.GetString(0), "yyyy-MM-dd", CultureInfo.InvariantCulture), r.GetString(1), r.GetInt64(2)));
            return list;
        }));

    public ValueTask DisposeAsync()
    {
        lock (_gate) _db.Dispose();
        return ValueTask.CompletedTask;
    }
}
