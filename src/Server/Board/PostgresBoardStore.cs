using Npgsql;

namespace Stumpvale.Server.Board;

/// <summary>
/// The board shared by several server instances, in PostgreSQL. A write is one transaction: the version checked
/// and raised on the location's row, the value kept in a short history of versions, the writer's best total
/// raised, and a NOTIFY naming the location and the version. NOTIFY is delivered at commit, in commit order, to
/// every instance's listening connection; an instance then reads the versions it has not published yet from the
/// history, so each listener hears every version once and in order, also after its connection was lost.
/// </summary>
public sealed class PostgresBoardStore : IBoardStore
{
    const string Channel = "stumpvale_board";

    /// <summary>Versions kept per location for instances that fell behind; one that falls further re-reads the value.</summary>
    public const int HistoryLength = 256;

    // One statement each, so several instances starting at once on an empty database do not trip over each other
    // (the advisory lock lets one create while the others wait).
    const string Schema = """
        SELECT pg_advisory_xact_lock(7411901);
        CREATE TABLE IF NOT EXISTS board_nodes (key text PRIMARY KEY, version bigint NOT NULL, value text);
        CREATE TABLE IF NOT EXISTS board_history (key text NOT NULL, version bigint NOT NULL, value text, PRIMARY KEY (key, version));
        CREATE TABLE IF NOT EXISTS board_bests (player text PRIMARY KEY, score bigint NOT NULL);
        CREATE INDEX IF NOT EXISTS board_bests_by_score ON board_bests (score);
        """;

    readonly NpgsqlDataSource _db;
    readonly BoardChanges _changes;
    readonly ILogger _log;
    readonly CancellationTokenSource _closing = new();
    readonly object _gate = new();
    // The last version published to this instance's listeners, per location.
    readonly Dictionary<string, long> _published = new(StringComparer.Ordinal);
    readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    readonly Task _listening;
    volatile bool _listenerUp;

    public string Kind => "postgres";

    PostgresBoardStore(NpgsqlDataSource db, BoardChanges changes, ILogger log)
    {
        _db = db;
        _changes = changes;
        _log = log;
        _listening = Task.Run(ListenLoop);
    }

    public static PostgresBoardStore Connect(string connectionString, BoardChanges changes, ILogger<PostgresBoardStore> log)
    {
        NpgsqlConnectionStringBuilder parsed;
        try { parsed = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException ex) { throw new Hosting.ServerSettingsException($"Board:ConnectionString is not a PostgreSQL connection string: {ex.Message}"); }
        var builder = new NpgsqlDataSourceBuilder(parsed.ConnectionString);
        var store = new PostgresBoardStore(builder.Build(), changes, log);
        log.LogInformation("Board store: PostgreSQL at {Host}:{Port}/{Database}", parsed.Host, parsed.Port, parsed.Database);
        return store;
    }

    bool _schemaMade;

    async Task<NpgsqlConnection> Open(CancellationToken cancel)
    {
        try
        {
            var c = await _db.OpenConnectionAsync(cancel).ConfigureAwait(false);
            if (!_schemaMade)
            {
                await using (var cmd = new NpgsqlCommand("BEGIN; " + Schema + " COMMIT;", c)) await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
                _schemaMade = true;
            }
            return c;
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            throw Unavailable("reach", ex);
        }
    }

    static BoardStoreUnavailableException Unavailable(string what, Exception ex) =>
        new($"PostgreSQL could not {what}: {ex.Message}", ex);

    public async Task<BoardValue> ReadAsync(string key, CancellationToken cancel)
    {
        await using var c = await Open(cancel).ConfigureAwait(false);
        try { return await Select(c, key, cancel).ConfigureAwait(false); }
        catch (NpgsqlException ex) { throw Unavailable("read", ex); }
    }

    static async Task<BoardValue> Select(NpgsqlConnection c, string key, CancellationToken cancel)
    {
        await using var cmd = new NpgsqlCommand("SELECT version, value FROM board_nodes WHERE key = $1", c) { Parameters = { new() { Value = key } } };
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await r.ReadAsync(cancel).ConfigureAwait(false)) return new BoardValue(0, null);
        return new BoardValue(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1));
    }

    public async Task<BoardWrite> CompareAndSetAsync(string key, long expectedVersion, string? json, string? playerId, long? playerScore, CancellationToken cancel)
    {
        await using var c = await Open(cancel).ConfigureAwait(false);
        try
        {
            await using var tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
            // The first write of a location inserts its row; a later one raises the version it was based on. A
            // writer that lost the race gets no row back (or waits for the winner's commit, then none).
            var sql = expectedVersion == 0
                ? "INSERT INTO board_nodes (key, version, value) VALUES ($1, 1, $2) ON CONFLICT (key) DO NOTHING RETURNING version"
                : "UPDATE board_nodes SET version = version + 1, value = $2 WHERE key = $1 AND version = $3 RETURNING version";
            long? written;
            await using (var cmd = new NpgsqlCommand(sql, c, tx))
            {
                cmd.Parameters.Add(new() { Value = key });
                cmd.Parameters.Add(new() { Value = (object?)json ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
                if (expectedVersion != 0) cmd.Parameters.Add(new() { Value = expectedVersion });
                written = await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false) as long?;
            }
            if (written is not long version)
            {
                await tx.RollbackAsync(cancel).ConfigureAwait(false);
                return new BoardWrite(false, await Select(c, key, cancel).ConfigureAwait(false));
            }
            await using (var batch = new NpgsqlBatch(c, tx))
            {
                batch.BatchCommands.Add(new("INSERT INTO board_history (key, version, value) VALUES ($1, $2, $3)")
                { Parameters = { new() { Value = key }, new() { Value = version }, new() { Value = (object?)json ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text } } });
                batch.BatchCommands.Add(new("DELETE FROM board_history WHERE key = $1 AND version <= $2")
                { Parameters = { new() { Value = key }, new() { Value = version - HistoryLength } } });
                if (playerId != null && playerScore is long score)
                    batch.BatchCommands.Add(new(BestUpsert) { Parameters = { new() { Value = playerId }, new() { Value = score } } });
                batch.BatchCommands.Add(new("SELECT pg_notify($1, $2)")
                { Parameters = { new() { Value = Channel }, new() { Value = key + "\n" + version } } });
                await batch.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
            await tx.CommitAsync(cancel).ConfigureAwait(false);
            return new BoardWrite(true, new BoardValue(version, json));
        }
        catch (NpgsqlException ex) { throw Unavailable("write", ex); }
    }

    const string BestUpsert = "INSERT INTO board_bests (player, score) VALUES ($1, $2) ON CONFLICT (player) DO UPDATE SET score = GREATEST(board_bests.score, excluded.score)";

    public async Task RecordBestAsync(string playerId, long score, CancellationToken cancel)
    {
        await using var c = await Open(cancel).ConfigureAwait(false);
        try
        {
            await using var cmd = new NpgsqlCommand(BestUpsert, c) { Parameters = { new() { Value = playerId }, new() { Value = score } } };
            await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        catch (NpgsqlException ex) { throw Unavailable("write", ex); }
    }

    public async Task RemoveBestAsync(string playerId, CancellationToken cancel)
    {
        await using var c = await Open(cancel).ConfigureAwait(false);
        try
        {
            await using var cmd = new NpgsqlCommand("DELETE FROM board_bests WHERE player = $1", c) { Parameters = { new() { Value = playerId } } };
            await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        catch (NpgsqlException ex) { throw Unavailable("write", ex); }
    }

    public async Task<IReadOnlyList<string>> KeysAsync(CancellationToken cancel)
    {
        await using var c = await Open(cancel).ConfigureAwait(false);
        try
        {
            await using var cmd = new NpgsqlCommand("SELECT key FROM board_nodes WHERE value IS NOT NULL ORDER BY key", c);
            await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            var keys = new List<string>();
            while (await r.ReadAsync(cancel).ConfigureAwait(false)) keys.Add(r.GetString(0));
            return keys;
        }
        catch (NpgsqlException ex) { throw Unavailable("read", ex); }
    }

    public async Task<PlayerRank> RankAsync(string playerId, CancellationToken cancel)
    {
        await using var c = await Open(cancel).ConfigureAwait(false);
        try
        {
            await using var cmd = new NpgsqlCommand(
                "SELECT (SELECT score FROM board_bests WHERE player = $1), (SELECT count(*) FROM board_bests), " +
                "(SELECT count(*) FROM board_bests WHERE score > (SELECT score FROM board_bests WHERE player = $1))", c)
            { Parameters = { new() { Value = playerId } } };
            await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            await r.ReadAsync(cancel).ConfigureAwait(false);
            long count = r.GetInt64(1);
            if (r.IsDBNull(0)) return new PlayerRank(null, count, null);
            return new PlayerRank(r.GetInt64(2) + 1, count, r.GetInt64(0));
        }
        catch (NpgsqlException ex) { throw Unavailable("read", ex); }
    }

    public async Task CheckAsync(CancellationToken cancel)
    {
        await using var c = await Open(cancel).ConfigureAwait(false);
        try
        {
            await using var cmd = new NpgsqlCommand("SELECT 1", c);
            await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        }
        catch (NpgsqlException ex) { throw Unavailable("reach", ex); }
        if (!_listenerUp) throw new BoardStoreUnavailableException("the change listener is not connected yet");
    }

    // One connection of this instance that LISTENs; rebuilt with a growing pause while PostgreSQL is away. After each
    // (re)connect every location followed here is caught up, so nothing committed meanwhile is missed.
    async Task ListenLoop()
    {
        var delay = TimeSpan.FromMilliseconds(200);
        while (!_closing.IsCancellationRequested)
        {
            try
            {
                await using var c = await Open(_closing.Token).ConfigureAwait(false);
                c.Notification += (_, e) =>
                {
                    int nl = e.Payload.IndexOf('\n');
                    if (nl > 0) lock (_gate) _pending.Add(e.Payload[..nl]);
                };
                await using (var cmd = new NpgsqlCommand("LISTEN " + Channel, c)) await cmd.ExecuteNonQueryAsync(_closing.Token).ConfigureAwait(false);
                _listenerUp = true;
                delay = TimeSpan.FromMilliseconds(200);
                await CatchUp(null).ConfigureAwait(false);
                while (!_closing.IsCancellationRequested)
                {
                    await c.WaitAsync(_closing.Token).ConfigureAwait(false);
                    string[] keys;
                    lock (_gate) { keys = [.. _pending]; _pending.Clear(); }
                    await CatchUp(keys).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (_closing.IsCancellationRequested) { return; }
            catch (Exception ex) when (ex is NpgsqlException or BoardStoreUnavailableException or TimeoutException or IOException)
            {
                if (_listenerUp) _log.LogWarning("Board change listener lost ({Reason}); reconnecting", ex.Message);
                _listenerUp = false;
            }
            try { await Task.Delay(delay, _closing.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            delay = TimeSpan.FromTicks(Math.Min(TimeSpan.FromSeconds(5).Ticks, delay.Ticks * 2));
        }
    }

    // Publishes, in version order, what this instance has not published yet of the given locations (of every one
    // followed here or published before, when null).
    async Task CatchUp(string[]? keys)
    {
        string[] all;
        lock (_gate) all = keys ?? [.. _published.Keys.Union(_changes.ListenedKeys()).Append(BoardRules.LeaderboardKey)];
        if (all.Length == 0) return;
        await using var c = await Open(_closing.Token).ConfigureAwait(false);
        foreach (var key in all)
        {
            long after;
            lock (_gate) after = _published.TryGetValue(key, out var p) ? p : -1;
            var current = await Select(c, key, _closing.Token).ConfigureAwait(false);
            if (after >= 0 && current.Version < after)
            {
                // A store restored to an older state: streams past it would skip what follows; they reconnect instead.
                _log.LogWarning("Board {Key} went back from version {Heard} to {Version} (restored?); its listeners are told to reconnect", key, after, current.Version);
                _changes.Reconnect(key);
            }
            if (after < 0 || current.Version < after)
            {
                // First sight of the location, or one that went back: the value now stands for all.
                Publish(key, current, force: true);
                continue;
            }
            if (current.Version == after) continue;
            var versions = new List<BoardValue>();
            await using (var cmd = new NpgsqlCommand("SELECT version, value FROM board_history WHERE key = $1 AND version > $2 ORDER BY version", c)
            { Parameters = { new() { Value = key }, new() { Value = after } } })
            await using (var r = await cmd.ExecuteReaderAsync(_closing.Token).ConfigureAwait(false))
                while (await r.ReadAsync(_closing.Token).ConfigureAwait(false))
                    versions.Add(new BoardValue(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1)));
            if (versions.Count == 0 || versions[0].Version != after + 1)
            {
                // Fell further behind than the history reaches.
                Publish(key, current, force: true);
                continue;
            }
            foreach (var v in versions) Publish(key, v, force: false);
        }
    }

    void Publish(string key, BoardValue value, bool force)
    {
        lock (_gate)
        {
            if (!force && _published.TryGetValue(key, out var last) && value.Version <= last) return;
            _published[key] = value.Version;
        }
        _changes.Publish(key, value);
    }

    public async ValueTask DisposeAsync()
    {
        _closing.Cancel();
        try { await _listening.ConfigureAwait(false); }
        catch (Exception ex) when (ex is NpgsqlException or BoardStoreUnavailableException or OperationCanceledException) { }
        await _db.DisposeAsync().ConfigureAwait(false);
    }
}
