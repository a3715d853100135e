/*
 * Reads back, through one multiplexer, the board the servers keep in Redis: a hash with the
 * version in v and the JSON in j, and a sorted set of totals by player id. The simulation polls
 * the version once a second under load and reads the rest afterwards, to look for lost records.
 */
using StackExchange.Redis;

namespace Stumpvale.ScaleSim;

/// <summary>The board in the simulation's redis-server, under the server's own keys.</summary>
sealed class RedisStoredBoard(ConnectionMultiplexer mux, int pid) : IStoredBoard
{
    const string Node = "{stumpvale}:node:FBLeaders", Bests = "{stumpvale}:bests";
    readonly IDatabase _db = mux.GetDatabase();

    public string Name => "redis-server";

    public static async Task<RedisStoredBoard> ConnectAsync(string address, int pid)
    {
        var options = ConfigurationOptions.Parse(address);
        // A read that queues behind the load may take up to 30 s before it counts as failed.
        options.SyncTimeout = options.AsyncTimeout = 30_000;
        return new RedisStoredBoard(await ConnectionMultiplexer.ConnectAsync(options), pid);
    }

    public async Task<long> VersionAsync() => (long)await _db.HashGetAsync(Node, "v");
    public async Task<string?> ValueAsync() => await _db.HashGetAsync(Node, "j");
    public async Task<long> RankedAsync() => await _db.SortedSetLengthAsync(Bests);

    public async Task<Dictionary<string, long>> TotalsAsync(IReadOnlyCollection<string> players)
    {
        // The lookups are all started before any is awaited, so they share round trips; a player
        // without a score comes back null and is left out of the result.
        var scores = await Task.WhenAll(players.Select(async id => (id, await _db.SortedSetScoreAsync(Bests, id))));
        return scores.Where(s => s.Item2 != null).ToDictionary(s => s.id, s => (long)s.Item2!.Value, StringComparer.Ordinal);
    }

    public ProcSample Usage() => ProcSample.Of(pid);

    public async ValueTask DisposeAsync() => await mux.DisposeAsync();
}
