/*
 * Reads the board and ranking by direct SQL, past the game servers, through a data source this
 * class owns; process usage comes from the PostgresProcess it is given.
 */
using Npgsql;

namespace Stumpvale.ScaleSim;

/// <summary>The board in the simulation's PostgreSQL, in the board store's own tables.</summary>
sealed class PostgresStoredBoard(NpgsqlDataSource db, PostgresProcess server) : IStoredBoard
{
    public string Name => "PostgreSQL (all its processes)";

    public static PostgresStoredBoard Connect(PostgresProcess server) => new(NpgsqlDataSource.Create(server.ConnectionString), server);

    public async Task<long> VersionAsync()
    {
        await using var cmd = db.CreateCommand("SELECT version FROM board_nodes WHERE key = 'FBLeaders'");
        // A missing row gives null and so version 0, as does any value that is not a bigint.
        return await cmd.ExecuteScalarAsync() is long v ? v : 0;
    }

    public async Task<string?> ValueAsync()
    {
        await using var cmd = db.CreateCommand("SELECT value FROM board_nodes WHERE key = 'FBLeaders'");
        return await cmd.ExecuteScalarAsync() as string;
    }

    public async Task<long> RankedAsync()
    {
        await using var cmd = db.CreateCommand("SELECT count(*) FROM board_bests");
        // count(*) is a bigint and returns a row even for an empty table, so neither the cast nor
        // the ! fails.
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    public async Task<Dictionary<string, long>> TotalsAsync(IReadOnlyCollection<string> players)
    {
        await using var cmd = db.CreateCommand("SELECT player, score FROM board_bests WHERE player = ANY($1)");
        // The whole array is one unnamed parameter, bound to $1 by position.
        cmd.Parameters.Add(new() { Value = players.ToArray() });
        var totals = new Dictionary<string, long>(StringComparer.Ordinal);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) totals[r.GetString(0)] = r.GetInt64(1);
        // Players without a row are absent, not 0.
        return totals;
    }

    public ProcSample Usage() => server.Usage();

    /// <summary>
    /// Closes the connections only; the server process is left running for its owner to stop.
    /// </summary>
    public async ValueTask DisposeAsync() => await db.DisposeAsync();
}
