/*
 * Keeps matches and best scores in two SQLite tables, which the constructor creates when they are
 * missing. All work shares one connection, so each operation holds _gate while using it. AddAsync
 * and SetVerdictAsync check and write inside an immediate transaction, while the reading methods
 * run without one. Match rows are read through Many, directly or by way of One, and Guard wraps
 * the public operations to turn SqliteException into BoardStoreUnavailableException. A match
 * starts out open to a verdict at state 0, and its first verdict may raise the bests that
 * BestsAsync returns.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Stumpvale.Server.Board;

namespace Stumpvale.Server.Matches;

/// <summary>
/// The matches and verified bests of a single server, in tables of its board.db (WAL, synchronous=FULL: a match
/// answered as kept is kept). A connection of its own, each change in an immediate transaction.
/// </summary>
public sealed class SqliteMatchStore : IMatchStore
{
    const int BusyTimeoutMs = 5000;
    /// <summary>
    /// A SqliteConnection is not thread-safe and a transaction belongs to the whole connection, so
    /// without this lock one caller's command could run into another's transaction.
    /// </summary>
    readonly object _gate = new();
    readonly SqliteConnection _db;

    public string Kind => "sqlite";

    public SqliteMatchStore(string path)
    {
        // With pooling off, disposing the connection really closes the file instead of parking an
        // open handle.
        _db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString());
        try
        {
            _db.Open();
            // Set before the other statements so that they wait for a lock held by another
            // connection, such as during the switch to WAL, rather than failing at once.
            Exec($"PRAGMA busy_timeout = {BusyTimeoutMs}");
            Exec("PRAGMA journal_mode = WAL");
            Exec("PRAGMA synchronous = FULL");
            Exec("""
                CREATE TABLE IF NOT EXISTS match_records (
                    id TEXT PRIMARY KEY NOT NULL, player TEXT NOT NULL, mode INTEGER NOT NULL, claimed INTEGER NOT NULL,
                    day TEXT, seed INTEGER, received INTEGER NOT NULL, state INTEGER NOT NULL, score INTEGER, reason TEXT,
                    bytes BLOB NOT NULL)
                """);
            // The database itself enforces one match per player and day, and the next index one
            // per player and seed. Rows with a null day or seed stay outside, so a player may have
            // many of those.
            Exec("CREATE UNIQUE INDEX IF NOT EXISTS match_records_day ON match_records (player, day) WHERE day IS NOT NULL");
            Exec("CREATE UNIQUE INDEX IF NOT EXISTS match_records_seed ON match_records (player, seed) WHERE seed IS NOT NULL");
            // Covers only rows at state 0. PendingAsync writes the same condition as a literal,
            // which lets SQLite use this index and read the rows already in order of arrival.
            Exec("CREATE INDEX IF NOT EXISTS match_records_pending ON match_records (player, received) WHERE state = 0");
            Exec("CREATE TABLE IF NOT EXISTS match_bests (player TEXT NOT NULL, slot TEXT NOT NULL, score INTEGER NOT NULL, match TEXT NOT NULL, PRIMARY KEY (player, slot)) WITHOUT ROWID");
        }
        catch
        {
            // A constructor that throws leaves the caller no object to dispose, so the connection
            // is closed here.
            _db.Dispose();
            throw;
        }
    }

    void Exec(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        while (r.Read()) { }
    }

    /// <summary>
    /// Many reads these columns by position and the INSERT lists its parameters in the same order;
    /// adding or moving one means changing all three.
    /// </summary>
    const string Columns = "id, player, mode, claimed, day, seed, received, state, score, reason, bytes";

    public Task<MatchAdd> AddAsync(StoredMatch m, CancellationToken cancel) => Guard(() =>
    {
        lock (_gate)
        {
            // An immediate transaction takes the write lock before the checks, so no other
            // connection can add a clashing match between them and the INSERT. The early returns
            // below dispose it uncommitted, with nothing written.
            using var tx = _db.BeginTransaction(deferred: false);
            // The id is checked first: a daily match sent again would otherwise find its own row
            // by day and be answered as DayTaken.
            if (One("WHERE id = $a", tx, ("$a", m.Id)) is { } same) return new MatchAdd(MatchAddOutcome.Existing, same);
            if (m.Day is { } day && One("WHERE player = $a AND day = $b", tx, ("$a", m.Player), ("$b", DayText(day))) is { } daily)
                return new MatchAdd(MatchAddOutcome.DayTaken, daily);
            if (m.Seed is { } seed && One("WHERE player = $a AND seed = $b", tx, ("$a", m.Player), ("$b", seed)) is { } seeded)
                return new MatchAdd(MatchAddOutcome.SeedUsed, seeded);
            using (var cmd = _db.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = $"INSERT INTO match_records ({Columns}) VALUES ($id, $player, $mode, $claimed, $day, $seed, $received, $state, $score, $reason, $bytes)";
                cmd.Parameters.AddWithValue("$id", m.Id);
                cmd.Parameters.AddWithValue("$player", m.Player);
                cmd.Parameters.AddWithValue("$mode", m.Mode);
                cmd.Parameters.AddWithValue("$claimed", m.Claimed);
                cmd.Parameters.AddWithValue("$day", m.Day is { } d ? DayText(d) : DBNull.Value);
                cmd.Parameters.AddWithValue("$seed", m.Seed is { } s ? s : DBNull.Value);
                cmd.Parameters.AddWithValue("$received", m.Received.ToUnixTimeMilliseconds());
                cmd.Parameters.AddWithValue("$state", (int)m.State);
                cmd.Parameters.AddWithValue("$score", m.Score is { } sc ? sc : DBNull.Value);
                cmd.Parameters.AddWithValue("$reason", (object?)m.Reason ?? DBNull.Value);
                cmd.Parameters.AddWithValue("$bytes", m.Bytes);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            return new MatchAdd(MatchAddOutcome.Added, m);
        }
    });

    public Task<StoredMatch?> FindAsync(string id, CancellationToken cancel) => Guard(() =>
    {
        lock (_gate) return One("WHERE id = $a", null, ("$a", id));
    });

    public Task<IReadOnlyList<StoredMatch>> PendingAsync(string player, CancellationToken cancel) => Guard(() =>
    {
        // The id settles the order of matches that arrived in the same millisecond.
        lock (_gate) return (IReadOnlyList<StoredMatch>)Many("WHERE player = $a AND state = 0 ORDER BY received, id", null, ("$a", player));
    });

    public Task SetVerdictAsync(string id, MatchState state, int? score, string? reason, IReadOnlyCollection<string> slots, CancellationToken cancel) => Guard(() =>
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction(deferred: false);
            string? player;
            using (var cmd = _db.CreateCommand())
            {
                cmd.Transaction = tx;
                // The state test lets only the first verdict through. RETURNING supplies the
                // player in the same statement; for an unknown id or a match already judged there
                // is no row, player stays null and no best is touched.
                cmd.CommandText = "UPDATE match_records SET state = $state, score = $score, reason = $reason WHERE id = $id AND state = 0 RETURNING player";
                cmd.Parameters.AddWithValue("$id", id);
                cmd.Parameters.AddWithValue("$state", (int)state);
                cmd.Parameters.AddWithValue("$score", score is { } s ? s : DBNull.Value);
                cmd.Parameters.AddWithValue("$reason", (object?)reason ?? DBNull.Value);
                player = cmd.ExecuteScalar() as string;
            }
            // A verified verdict without a score still updates the match but leaves the bests
            // alone.
            if (player != null && state == MatchState.Verified && score is int best)
                foreach (var slot in slots)
                {
                    using var up = _db.CreateCommand();
                    up.Transaction = tx;
                    // Inserts the slot's first best, or replaces it only with a higher score.
                    // Against 900 from match a, 900 from b changes nothing and 950 takes over both
                    // score and match, so the pair always belongs together.
                    up.CommandText = "INSERT INTO match_bests (player, slot, score, match) VALUES ($p, $slot, $score, $match) " +
                                     "ON CONFLICT (player, slot) DO UPDATE SET score = excluded.score, match = excluded.match WHERE excluded.score > match_bests.score";
                    up.Parameters.AddWithValue("$p", player);
                    up.Parameters.AddWithValue("$slot", slot);
                    up.Parameters.AddWithValue("$score", best);
                    up.Parameters.AddWithValue("$match", id);
                    up.ExecuteNonQuery();
                }
            // The verdict and its bests become visible together; a failure before this point
            // undoes both.
            tx.Commit();
            // The value only gives Guard a result type; callers see a plain Task, whether or not a
            // row changed.
            return true;
        }
    });

    public Task<IReadOnlyDictionary<string, IReadOnlyDictionary<string, VerifiedBest>>> BestsAsync(
        IReadOnlyCollection<string> players, IReadOnlyCollection<string> slots, CancellationToken cancel) => Guard(() =>
    {
        var all = new Dictionary<string, IReadOnlyDictionary<string, VerifiedBest>>(StringComparer.Ordinal);
        if (players.Count == 0 || slots.Count == 0) return (IReadOnlyDictionary<string, IReadOnlyDictionary<string, VerifiedBest>>)all;
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            // Each step binds a value and yields its placeholder, so two players become "$p0,$p1"
            // and the ids themselves never enter the SQL text. Duplicates are removed first to
            // save parameters.
            var p = players.Distinct(StringComparer.Ordinal).Select((id, i) => { cmd.Parameters.AddWithValue("$p" + i, id); return "$p" + i; }).ToList();
            var s = slots.Distinct(StringComparer.Ordinal).Select((slot, i) => { cmd.Parameters.AddWithValue("$s" + i, slot); return "$s" + i; }).ToList();
            cmd.CommandText = $"SELECT player, slot, score, match FROM match_bests WHERE player IN ({string.Join(",", p)}) AND slot IN ({string.Join(",", s)})";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                // A player's inner dictionary is made at the first row, so players without a best
                // in these slots are absent from the result.
                if (!all.TryGetValue(r.GetString(0), out var of)) all[r.GetString(0)] = of = new Dictionary<string, VerifiedBest>(StringComparer.Ordinal);
                ((Dictionary<string, VerifiedBest>)of)[r.GetString(1)] = new VerifiedBest(r.GetInt32(2), r.GetString(3));
            }
        }
        return all;
    });

    StoredMatch? One(string where, SqliteTransaction? tx, params (string Name, object Value)[] args) => Many(where + " LIMIT 1", tx, args).FirstOrDefault();

    /// <summary>
    /// The where text is joined into the SQL as it stands, so callers pass fixed text there and put
    /// values in args.
    /// </summary>
    List<StoredMatch> Many(string where, SqliteTransaction? tx, params (string Name, object Value)[] args)
    {
        using var cmd = _db.CreateCommand();
        // Microsoft.Data.Sqlite refuses a command that does not carry the connection's open
        // transaction, so callers inside one must pass it; the others pass null.
        cmd.Transaction = tx;
        cmd.CommandText = $"SELECT {Columns} FROM match_records " + where;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        using var r = cmd.ExecuteReader();
        var list = new List<StoredMatch>();
        while (r.Read())
            list.Add(new StoredMatch(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3),
                r.IsDBNull(4) ? null : DateOnly.ParseExact(r.GetString(4), "yyyy-MM-dd", CultureInfo.InvariantCulture),
                r.IsDBNull(5) ? null : r.GetInt32(5), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(6)),
                (MatchState)r.GetInt32(7), r.IsDBNull(8) ? null : r.GetInt32(8), r.IsDBNull(9) ? null : r.GetString(9),
                (byte[])r.GetValue(10)));
        return list;
    }

    /// <summary>
    /// The Redis store uses this text too, in keys and fields. Both stores read it back with the
    /// same exact pattern, so changing the format would make days already kept unreadable.
    /// </summary>
    internal static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs op on the calling thread and returns a finished task. Failures are thrown from the call
    /// itself rather than carried by the task.
    /// </summary>
    static Task<T> Guard<T>(Func<T> op)
    {
        try { return Task.FromResult(op()); }
        catch (SqliteException ex) { throw new BoardStoreUnavailableException("the matches in board.db cannot be used: " + ex.Message, ex); }
    }

    public ValueTask DisposeAsync()
    {
        // Taking the lock lets an operation in progress finish before the connection closes.
        lock (_gate) _db.Dispose();
        return ValueTask.CompletedTask;
    }
}
