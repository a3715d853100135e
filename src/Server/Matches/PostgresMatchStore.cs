/*
 * Keeps matches in one PostgreSQL table and each player's verified bests in another, and turns
 * rows back into the values the server works with. The store operations run inside Guard, which
 * reports database failures as the board's own exception, and take their connection from Open,
 * which makes the tables before first use. A match enters through AddAsync, gets one verdict from
 * SetVerdictAsync, which may raise bests in the same transaction, and leaves through
 * ErasePlayerAsync. Calls share only the data source and the flag that the tables are made, so the
 * rules between instances rest on the database's indexes and row locks.
 */
using Npgsql;
using NpgsqlTypes;
using Stumpvale.Server.Board;

namespace Stumpvale.Server.Matches;

/// <summary>
/// The matches and verified bests of instances sharing a PostgreSQL board, in tables of the same database. Unique
/// indexes keep one daily challenge per player and day and one match per player and seed, also for instances racing
/// on one player; a verdict and the bests it raises are one transaction.
/// </summary>
public sealed class PostgresMatchStore : IMatchStore
{
    /// <summary>
    /// Can be run again at any time, as each object is made only if missing; for the same reason, a
    /// column added here does not reach a table that exists already. The advisory lock makes
    /// instances that start together take turns, since IF NOT EXISTS alone can still fail in a
    /// race. It lasts until the transaction ends, so Open wraps this text in one. State 0 in the
    /// pending index is MatchState.Pending, so that number must not change.
    /// </summary>
    const string Schema = """
        SELECT pg_advisory_xact_lock(7411902);
        CREATE TABLE IF NOT EXISTS match_records (
            id text PRIMARY KEY, player text NOT NULL, mode integer NOT NULL, claimed integer NOT NULL, day date, seed integer,
            received timestamptz NOT NULL, state smallint NOT NULL, score integer, reason text, bytes bytea NOT NULL);
        CREATE UNIQUE INDEX IF NOT EXISTS match_records_day ON match_records (player, day) WHERE day IS NOT NULL;
        CREATE UNIQUE INDEX IF NOT EXISTS match_records_seed ON match_records (player, seed) WHERE seed IS NOT NULL;
        CREATE INDEX IF NOT EXISTS match_records_pending ON match_records (player, received) WHERE state = 0;
        CREATE INDEX IF NOT EXISTS match_records_player ON match_records (player, received);
        CREATE TABLE IF NOT EXISTS match_bests (player text NOT NULL, slot text NOT NULL, score integer NOT NULL, match text NOT NULL, PRIMARY KEY (player, slot));
        """;

    /// <summary>
    /// The order matters in two more places: the parameters of the insert in AddAsync and the
    /// column numbers read in Many. Change all three together.
    /// </summary>
    const string Columns = "id, player, mode, claimed, day, seed, received, state, score, reason, bytes";

    readonly NpgsqlDataSource _db;
    /// <summary>
    /// Spares later calls the schema commands. Two first calls may both see false and both run
    /// them, which does no harm.
    /// </summary>
    volatile bool _schemaMade;

    public string Kind => "postgres";

    PostgresMatchStore(NpgsqlDataSource db) => _db = db;

    public static PostgresMatchStore Connect(string connectionString)
    {
        // Nothing connects here: a malformed string stops the start with a settings error, while a
        // database that is away shows at the first operation.
        try { return new PostgresMatchStore(new NpgsqlDataSourceBuilder(new NpgsqlConnectionStringBuilder(connectionString).ConnectionString).Build()); }
        catch (ArgumentException ex) { throw new Hosting.ServerSettingsException($"Board:ConnectionString is not a PostgreSQL connection string: {ex.Message}"); }
    }

    /// <summary>
    /// Gives an open connection that the caller must dispose, which returns it to the pool.
    /// </summary>
    async Task<NpgsqlConnection> Open(CancellationToken cancel)
    {
        var c = await _db.OpenConnectionAsync(cancel).ConfigureAwait(false);
        if (!_schemaMade)
        {
            await using (var cmd = new NpgsqlCommand("BEGIN; " + Schema + " COMMIT;", c)) await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            // Set only after the commands succeeded, so a failed first try is repeated by the next
            // call.
            _schemaMade = true;
        }
        return c;
    }

    /// <summary>
    /// Looks for a match in the way, by id, then day, then seed, and inserts when there is none.
    /// The id comes first because a daily match sent again also finds its own day taken, and must
    /// be reported as Existing, not DayTaken.
    /// </summary>
    public Task<MatchAdd> AddAsync(StoredMatch m, CancellationToken cancel) => Guard(async () =>
    {
        await using var c = await Open(cancel).ConfigureAwait(false);
        // Up to four passes: a unique violation in the first three leads to another look, which
        // normally finds the row that won. A fourth violation leaves the loop and reaches the
        // caller through Guard as a store failure.
        for (int attempt = 0; ; attempt++)
        {
            if (await One(c, "WHERE id = $1", cancel, m.Id).ConfigureAwait(false) is { } same) return new MatchAdd(MatchAddOutcome.Existing, same);
            // Skipped for a match without a day, as the seed look is for one without a seed; the
            // partial indexes leave such rows out too.
            if (m.Day is { } day && await One(c, "WHERE player = $1 AND day = $2", cancel, m.Player, day).ConfigureAwait(false) is { } daily)
                return new MatchAdd(MatchAddOutcome.DayTaken, daily);
            if (m.Seed is { } seed && await One(c, "WHERE player = $1 AND seed = $2", cancel, m.Player, seed).ConfigureAwait(false) is { } seeded)
                return new MatchAdd(MatchAddOutcome.SeedUsed, seeded);
            try
            {
                // Sent outside a transaction on purpose of the retry: a violation undoes this one
                // statement and the connection can be used for the next look. Inside a transaction
                // it would block each later command.
                await using var cmd = new NpgsqlCommand($"INSERT INTO match_records ({Columns}) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11)", c);
                // Parameters have no names, so the order of these calls decides which is $1 to
                // $11.
                cmd.Parameters.Add(new() { Value = m.Id });
                cmd.Parameters.Add(new() { Value = m.Player });
                cmd.Parameters.Add(new() { Value = m.Mode });
                cmd.Parameters.Add(new() { Value = m.Claimed });
                // DBNull says nothing about its type, so the columns that may be null name theirs.
                cmd.Parameters.Add(new() { Value = m.Day is { } d ? d : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Date });
                cmd.Parameters.Add(new() { Value = m.Seed is { } s ? s : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Integer });
                // Npgsql writes a DateTimeOffset to timestamptz only when its offset is zero.
                cmd.Parameters.Add(new() { Value = m.Received.ToUniversalTime() });
                // The enum is a byte and the column a smallint, hence the cast.
                cmd.Parameters.Add(new() { Value = (short)m.State });
                cmd.Parameters.Add(new() { Value = m.Score is { } sc ? sc : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Integer });
                cmd.Parameters.Add(new() { Value = (object?)m.Reason ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
                cmd.Parameters.Add(new() { Value = m.Bytes });
                await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
                return new MatchAdd(MatchAddOutcome.Added, m);
            }
            // Another instance kept the same id, day or seed between the look and the insert: look again.
            catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.UniqueViolation && attempt < 3) { }
        }
    });

    public Task<StoredMatch?> FindAsync(string id, CancellationToken cancel) => Guard(async () =>
    {
        await using var c = await Open(cancel).ConfigureAwait(false);
        return await One(c, "WHERE id = $1", cancel, id).ConfigureAwait(false);
    });

    public Task<IReadOnlyList<StoredMatch>> PendingAsync(string player, CancellationToken cancel) => Guard(async () =>
    {
        await using var c = await Open(cancel).ConfigureAwait(false);
        // Oldest first, with the id settling equal times so that the order is the same on each
        // call.
        return (IReadOnlyList<StoredMatch>)await Many(c, "WHERE player = $1 AND state = 0 ORDER BY received, id", cancel, player).ConfigureAwait(false);
    });

    /// <summary>
    /// Gives a pending match its verdict, once, and raises the player's best in each given slot
    /// when it is verified.
    /// </summary>
    public Task SetVerdictAsync(string id, MatchState state, int? score, string? reason, IReadOnlyCollection<string> slots, CancellationToken cancel) => Guard(async () =>
    {
        await using var c = await Open(cancel).ConfigureAwait(false);
        // Verdict and bests are committed together; a failure between them leaves the match
        // pending, to be played again.
        await using var tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        string? player;
        // Only a pending row is changed. A second verdict, or one for a match erased meanwhile,
        // changes nothing and returns no player.
        await using (var cmd = new NpgsqlCommand("UPDATE match_records SET state = $2, score = $3, reason = $4 WHERE id = $1 AND state = 0 RETURNING player", c, tx))
        {
            cmd.Parameters.Add(new() { Value = id });
            cmd.Parameters.Add(new() { Value = (short)state });
            cmd.Parameters.Add(new() { Value = score is { } s ? s : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Integer });
            cmd.Parameters.Add(new() { Value = (object?)reason ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
            player = await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false) as string;
        }
        // A null player means the update met no row, so a late verdict raises no best. A refused
        // match, or a call without slots, ends with the update alone.
        if (player != null && state == MatchState.Verified && score is int best && slots.Count > 0)
        {
            // One round trip for all slots. The condition in the upsert keeps the higher score:
            // against a best of 900, 901 replaces it, while 900 leaves the earlier match in place.
            // PostgreSQL tests it on the locked row, so two verdicts arriving together cannot
            // lower a best.
            await using var batch = new NpgsqlBatch(c, tx);
            foreach (var slot in slots)
                batch.BatchCommands.Add(new("INSERT INTO match_bests (player, slot, score, match) VALUES ($1, $2, $3, $4) " +
                                            "ON CONFLICT (player, slot) DO UPDATE SET score = excluded.score, match = excluded.match WHERE excluded.score > match_bests.score")
                { Parameters = { new() { Value = player }, new() { Value = slot }, new() { Value = best }, new() { Value = id } } });
            await batch.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        // Only there because Guard needs a result; callers see a plain Task.
        return true;
    });

    /// <summary>
    /// Gives the bests by player and then by slot, for each pairing of the two lists. A player with
    /// none in those slots has no entry, so callers must expect a missing key.
    /// </summary>
    public Task<IReadOnlyDictionary<string, IReadOnlyDictionary<string, VerifiedBest>>> BestsAsync(
        IReadOnlyCollection<string> players, IReadOnlyCollection<string> slots, CancellationToken cancel) => Guard(async () =>
    {
        var all = new Dictionary<string, IReadOnlyDictionary<string, VerifiedBest>>(StringComparer.Ordinal);
        // With either list empty nothing can match, so the database is not asked.
        if (players.Count == 0 || slots.Count == 0) return (IReadOnlyDictionary<string, IReadOnlyDictionary<string, VerifiedBest>>)all;
        await using var c = await Open(cancel).ConfigureAwait(false);
        await using var cmd = new NpgsqlCommand("SELECT player, slot, score, match FROM match_bests WHERE player = ANY($1) AND slot = ANY($2)", c);
        // Repeated names are dropped, and the array goes as one parameter, so the statement stays
        // the same for any number of players.
        cmd.Parameters.Add(new() { Value = players.Distinct(StringComparer.Ordinal).ToArray() });
        cmd.Parameters.Add(new() { Value = slots.Distinct(StringComparer.Ordinal).ToArray() });
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false))
        {
            // The first row of a player makes the inner dictionary, whatever order the rows come
            // in. The cast below holds because this line is the only one that makes them.
            if (!all.TryGetValue(r.GetString(0), out var of)) all[r.GetString(0)] = of = new Dictionary<string, VerifiedBest>(StringComparer.Ordinal);
            ((Dictionary<string, VerifiedBest>)of)[r.GetString(1)] = new VerifiedBest(r.GetInt32(2), r.GetString(3));
        }
        return all;
    });

    public Task<IReadOnlyList<StoredMatch>> OfPlayerAsync(string player, CancellationToken cancel) => Guard(async () =>
    {
        await using var c = await Open(cancel).ConfigureAwait(false);
        // Matches in every state, each with its full record bytes, are read into memory before the
        // list is returned.
        return (IReadOnlyList<StoredMatch>)await Many(c, "WHERE player = $1 ORDER BY received, id", cancel, player).ConfigureAwait(false);
    });

    /// <summary>
    /// All slots of one player; an empty dictionary when nothing is verified.
    /// </summary>
    public Task<IReadOnlyDictionary<string, VerifiedBest>> BestsOfAsync(string player, CancellationToken cancel) => Guard(async () =>
    {
        var of = new Dictionary<string, VerifiedBest>(StringComparer.Ordinal);
        await using var c = await Open(cancel).ConfigureAwait(false);
        await using var cmd = new NpgsqlCommand("SELECT slot, score, match FROM match_bests WHERE player = $1", c);
        cmd.Parameters.Add(new() { Value = player });
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false)) of[r.GetString(0)] = new VerifiedBest(r.GetInt32(1), r.GetString(2));
        return (IReadOnlyDictionary<string, VerifiedBest>)of;
    });

    /// <summary>
    /// Removes a player's matches and bests together and returns the number of matches only.
    /// </summary>
    public Task<int> ErasePlayerAsync(string player, CancellationToken cancel) => Guard(async () =>
    {
        await using var c = await Open(cancel).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        int erased;
        // Matches go before bests. A verdict being written holds its match row, so this delete
        // waits for it and the next one removes the best it raised. A verdict that comes later
        // finds no row and raises none. In the other order a best could be written between the two
        // deletes and stay behind.
        await using (var cmd = new NpgsqlCommand("DELETE FROM match_records WHERE player = $1", c, tx))
        {
            cmd.Parameters.Add(new() { Value = player });
            erased = await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await using (var cmd = new NpgsqlCommand("DELETE FROM match_bests WHERE player = $1", c, tx))
        {
            cmd.Parameters.Add(new() { Value = player });
            await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        return erased;
    });

    /// <summary>
    /// The first match that fits, or null.
    /// </summary>
    static async Task<StoredMatch?> One(NpgsqlConnection c, string where, CancellationToken cancel, params object[] args) =>
        (await Many(c, where + " LIMIT 1", cancel, args).ConfigureAwait(false)).FirstOrDefault();

    /// <summary>
    /// The condition becomes part of the SQL as it stands, so callers pass fixed text and hand
    /// values over as args, for $1 onwards in their order.
    /// </summary>
    static async Task<List<StoredMatch>> Many(NpgsqlConnection c, string where, CancellationToken cancel, params object[] args)
    {
        await using var cmd = new NpgsqlCommand($"SELECT {Columns} FROM match_records " + where, c);
        // No type is named here, so an argument must not be null.
        foreach (var a in args) cmd.Parameters.Add(new() { Value = a });
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var list = new List<StoredMatch>();
        // The numbers follow Columns, from 0 for id to 10 for bytes; the columns that may be null
        // are tested before they are read.
        while (await r.ReadAsync(cancel).ConfigureAwait(false))
            list.Add(new StoredMatch(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3),
                r.IsDBNull(4) ? null : r.GetFieldValue<DateOnly>(4), r.IsDBNull(5) ? null : r.GetInt32(5),
                r.GetFieldValue<DateTimeOffset>(6), (MatchState)r.GetInt16(7), r.IsDBNull(8) ? null : r.GetInt32(8),
                r.IsDBNull(9) ? null : r.GetString(9), r.GetFieldValue<byte[]>(10)));
        return list;
    }

    /// <summary>
    /// Runs one operation and turns a database error or timeout into the exception that the
    /// endpoints answer with 503. A cancelled request is not caught and passes through as it is.
    /// </summary>
    static async Task<T> Guard<T>(Func<Task<T>> op)
    {
        // The await must stay inside the try: a task returned unawaited would fail after the catch
        // is left.
        try { return await op().ConfigureAwait(false); }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            throw new BoardStoreUnavailableException($"PostgreSQL could not keep or read the matches: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Closes the pool; the store cannot be used afterwards.
    /// </summary>
    public ValueTask DisposeAsync() => _db.DisposeAsync();
}
