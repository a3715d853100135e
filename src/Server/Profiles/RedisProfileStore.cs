using System.Globalization;
using StackExchange.Redis;
using Stumpvale.Server.Board;

namespace Stumpvale.Server.Profiles;

/// <summary>
/// The profiles of several server instances, in the Redis of their board: a hash per player (version and JSON)
/// written by one compare-and-set script, request ids as keys that expire, and a hash of counts per day.
/// </summary>
public sealed class RedisProfileStore : IProfileStore
{
    const string ProfilePrefix = "{stumpvale}:profile:";
    const string RequestPrefix = "{stumpvale}:request:";
    const string EventsPrefix = "{stumpvale}:events:";
    const string DaysKey = "{stumpvale}:event-days";

    const string CasScript = """
        local cur = tonumber(redis.call('HGET', KEYS[1], 'v') or '0')
        if cur ~= tonumber(ARGV[1]) then return 0 end
        redis.call('HSET', KEYS[1], 'v', cur + 1, 'j', ARGV[2])
        return 1
        """;

    readonly ConnectionMultiplexer _redis;
    readonly int _replicaAcks, _ackTimeoutMs;

    RedisProfileStore(ConnectionMultiplexer redis, int replicaAcks, int ackTimeoutMs)
    {
        _redis = redis;
        _replicaAcks = Math.Max(0, replicaAcks);
        _ackTimeoutMs = Math.Max(1, ackTimeoutMs);
    }

    /// <summary>
    /// Connects as the board's store does (<c>Board:Redis</c>, through Sentinel when it names a service), in the
    /// background, failing at once while Redis is away; a profile kept waits for <c>Board:RedisReplicaAcks</c> replicas.
    /// </summary>
    public static RedisProfileStore Connect(BoardOptions settings)
    {
        ConfigurationOptions options;
        try { options = ConfigurationOptions.Parse(settings.Redis); }
        catch (ArgumentException ex) { throw new Hosting.ServerSettingsException($"Board:Redis is not a Redis configuration: {ex.Message}"); }
        options.AbortOnConnectFail = false;
        options.ClientName = "stumpvale-profiles";
        options.BacklogPolicy = BacklogPolicy.FailFast;
        ConnectionMultiplexer redis;
        try { redis = ConnectionMultiplexer.Connect(options); }
        catch (RedisConnectionException ex) { throw new BoardStoreUnavailableException($"no Redis Sentinel answered at {string.Join(",", options.EndPoints)}: {ex.Message}", ex); }
        return new RedisProfileStore(redis, settings.RedisReplicaAcks, settings.RedisAckTimeoutMs);
    }

    IDatabase Db => _redis.GetDatabase();

    static async Task<T> Guard<T>(Func<Task<T>> work)
    {
        try { return await work(); }
        catch (Exception ex) when (ex is RedisException or TimeoutException) { throw new BoardStoreUnavailableException("the profile store failed: " + ex.Message, ex); }
    }

    // WAIT on the connection that carried the write: a profile the replicas did not confirm may not survive a
    // failover, so it is answered as not kept (503) and the game sends it again (a merge taken twice is the same).
    async Task Confirmed()
    {
        if (_replicaAcks == 0) return;
        var acks = (long)await Db.ExecuteAsync("WAIT", _replicaAcks, _ackTimeoutMs);
        if (acks < _replicaAcks)
            throw new BoardStoreUnavailableException($"the profile was confirmed by {acks} of {_replicaAcks} replicas in {_ackTimeoutMs} ms");
    }

    public Task<StoredProfile> ReadAsync(string player, CancellationToken cancel) => Guard(async () =>
    {
        var values = await Db.HashGetAsync(ProfilePrefix + player, ["v", "j"]);
        return values[0].IsNull ? new StoredProfile(0, null) : new StoredProfile((long)values[0], values[1]);
    });

    public Task<bool> CompareAndSetAsync(string player, long expectedVersion, string json, CancellationToken cancel) => Guard(async () =>
    {
        if ((long)await Db.ScriptEvaluateAsync(CasScript, [ProfilePrefix + player], [expectedVersion, json]) != 1) return false;
        await Confirmed();
        return true;
    });

    public Task DeleteAsync(string player, CancellationToken cancel) => Guard(async () =>
    {
        await Db.KeyDeleteAsync(ProfilePrefix + player);
        await Confirmed();
        return true;
    });

    public Task<bool> ClaimOnceAsync(string scope, string id, TimeSpan keep, CancellationToken cancel) => Guard(() =>
        Db.StringSetAsync(RequestPrefix + scope + ":" + id, "1", keep, When.NotExists));

    public Task CountEventAsync(DateOnly day, string name, long count, CancellationToken cancel) => Guard(async () =>
    {
        string d = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        await Db.HashIncrementAsync(EventsPrefix + d, name, count);
        return await Db.SetAddAsync(DaysKey, d);
    });

    public Task<IReadOnlyList<(DateOnly Day, string Name, long Count)>> EventCountsAsync(DateOnly from, CancellationToken cancel) => Guard<IReadOnlyList<(DateOnly, string, long)>>(async () =>
    {
        var list = new List<(DateOnly, string, long)>();
        foreach (var d in (await Db.SetMembersAsync(DaysKey)).Select(m => (string)m!).Order(StringComparer.Ordinal))
        {
            var day = DateOnly.ParseExact(d, "yyyy-MM-dd", CultureInfo.InvariantCulture);
            if (day < from) continue;
            foreach (var e in (await Db.HashGetAllAsync(EventsPrefix + d)).OrderBy(e => (string)e.Name!, StringComparer.Ordinal))
                list.Add((day, e.Name!, (long)e.Value));
        }
        return list;
    });

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync();
}
