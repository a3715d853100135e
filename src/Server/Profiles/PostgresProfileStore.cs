using Npgsql;
using NpgsqlTypes;
using Stumpvale.Server.Board;

namespace Stumpvale.Server.Profiles;

/// <summary>
/// The profiles of several server instances, in the PostgreSQL of their board (<c>Board:ConnectionString</c>), in
/// tables of their own: a row per player (version and JSON) written by a compare-and-set, request ids with the time
/// they are kept until, and the analytics counts per day and name.
/// </summary>
public sealed class PostgresProfileStore : IProfileStore
{
    // One statement each, so instances starting at once on an empty database wait for the one that creates them.
    const string Schema = """
        SELECT pg_advisory_xact_lock(7411902);
        CREATE TABLE IF NOT EXISTS profiles (player text PRIMARY KEY, version bigint NOT NULL, value text NOT NULL);
        CREATE TABLE IF NOT EXISTS request_ids (scope text NOT NULL, id text NOT NULL, until bigint NOT NULL, PRIMARY KEY (scope, id));
        CREATE INDEX IF NOT EXISTS request_ids_by_until ON request_ids (until);
        CREATE TABLE IF NOT EXISTS event_counts (day date NOT NULL, name text NOT NULL, count bigint NOT NULL, PRIMARY KEY (day, name));
        """;

    readonly NpgsqlDataSource _db;
    readonly Func<DateTimeOffset> _now;
    volatile bool _schemaMade;

    PostgresProfileStore(NpgsqlDataSource db, Func<DateTimeOffset> now)
    {
        _db = db;
        _now = now;
    }

    /// <summary>Opens nothing yet: the first request makes the tables, and a PostgreSQL away is a 503 until it answers.</summary>
    public static PostgresProfileStore Connect(string connectionString, Func<DateTimeOffset>? now = null)
    {
        NpgsqlConnectionStringBuilder parsed;
        try { parsed = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException ex) { throw new Hosting.ServerSettingsException($"Board:ConnectionString is not a PostgreSQL connection string: {ex.Message}"); }
        return new PostgresProfileStore(new NpgsqlDataSourceBuilder(parsed.ConnectionString).Build(), now ?? (() => DateTimeOffset.UtcNow));
    }

    async Task<NpgsqlConnection> Open(CancellationToken cancel)
    {
        var c = await _db.OpenConnectionAsync(cancel).ConfigureAwait(false);
        try
        {
            if (!_schemaMade)
            {
                await using (var cmd = new NpgsqlCommand("BEGIN; " + Schema + " COMMIT;", c)) await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
                _schemaMade = true;
            }
            return c;
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    // Every request on a connection of its own from the pool; a PostgreSQL that fails is the store away (503).
    async Task<T> Run<T>(string what, Func<NpgsqlConnection, Task<T>> work, CancellationToken cancel)
    {
        try
        {
            await using var c = await Open(cancel).ConfigureAwait(false);
            return await work(c).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            throw new BoardStoreUnavailableException($"the profile store could not {what}: {ex.Message}", ex);
        }
    }

    static NpgsqlCommand Command(NpgsqlConnection c, string sql, params object[] args)
    {
        var cmd = new NpgsqlCommand(sql, c);
        foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a });
        return cmd;
    }

    public Task<StoredProfile> ReadAsync(string player, CancellationToken cancel) => Run("read", async c =>
    {
        await using var cmd = Command(c, "SELECT version, value FROM profiles WHERE player = $1", player);
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        return await r.ReadAsync(cancel).ConfigureAwait(false) ? new StoredProfile(r.GetInt64(0), r.GetString(1)) : new StoredProfile(0, null);
    }, cancel);

    public Task<bool> CompareAndSetAsync(string player, long expectedVersion, string json, CancellationToken cancel) => Run("write", async c =>
    {
        // The first profile inserts its row; a later one raises the version it was based on. A writer that lost the
        // race changes no row (or waits for the winner's commit, then none).
        await using var cmd = expectedVersion == 0
            ? Command(c, "INSERT INTO profiles (player, version, value) VALUES ($1, 1, $2) ON CONFLICT (player) DO NOTHING", player, json)
            : Command(c, "UPDATE profiles SET version = version + 1, value = $2 WHERE player = $1 AND version = $3", player, json, expectedVersion);
        return await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1;
    }, cancel);

    public Task DeleteAsync(string player, CancellationToken cancel) => Run("delete", async c =>
    {
        await using var cmd = Command(c, "DELETE FROM profiles WHERE player = $1", player);
        return await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }, cancel);

    public Task<bool> ClaimOnceAsync(string scope, string id, TimeSpan keep, CancellationToken cancel) => Run("write", async c =>
    {
        long now = _now().ToUnixTimeSeconds();
        await using var batch = new NpgsqlBatch(c)
        {
            BatchCommands =
            {
                new("DELETE FROM request_ids WHERE until < $1") { Parameters = { new() { Value = now } } },
                new("INSERT INTO request_ids (scope, id, until) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING")
                    { Parameters = { new() { Value = scope }, new() { Value = id }, new() { Value = now + (long)keep.TotalSeconds } } },
            },
        };
        await batch.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        return batch.BatchCommands[1].RecordsAffected == 1;
    }, cancel);

    public Task CountEventAsync(DateOnly day, string name, long count, CancellationToken cancel) => Run("write", async c =>
    {
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO event_counts (day, name, count) VALUES ($1, $2, $3) ON CONFLICT (day, name) DO UPDATE SET count = event_counts.count + excluded.count", c)
        {
            Parameters = { new() { Value = day, NpgsqlDbType = NpgsqlDbType.Date }, new() { Value = name }, new() { Value = count } },
        };
        return await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }, cancel);

    public Task<IReadOnlyList<(DateOnly Day, string Name, long Count)>> EventCountsAsync(DateOnly from, CancellationToken cancel) =>
        Run<IReadOnlyList<(DateOnly, string, long)>>("read", async c =>
        {
            await using var cmd = new NpgsqlCommand("SELECT day, name, count FROM event_counts WHERE day >= $1 ORDER BY day, name", c)
            {
                Parameters = { new() { Value = from, NpgsqlDbType = NpgsqlDbType.Date } },
            };
            await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            var list = new List<(DateOnly, string, long)>();
            while (await r.ReadAsync(cancel).ConfigureAwait(false)) list.Add((r.GetFieldValue<DateOnly>(0), r.GetString(1), r.GetInt64(2)));
            return list;
        }, cancel);

    public ValueTask DisposeAsync() => _db.DisposeAsync();
}
