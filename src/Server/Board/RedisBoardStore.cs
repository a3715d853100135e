using System.Globalization;
using StackExchange.Redis;

namespace Stumpvale.Server.Board;

/// <summary>
/// The board shared by several server instances, in Redis. One Lua script checks the version, writes the value,
/// raises the writer's best total and publishes the change, all in one atomic step, so notifications leave in
/// version order and carry the whole value. Each instance holds one subscription and fans it out through
/// <see cref="BoardChanges"/>; after a lost connection it re-reads what its listeners follow.
/// </summary>
public sealed class RedisBoardStore : IBoardStore
{
    // One hash slot for all keys, so the scripts also run on a cluster.
    const string NodePrefix = "{stumpvale}:node:";
    const string BestsKey = "{stumpvale}:bests";
    const string ChangesChannel = "{stumpvale}:changes";

    const string ClaimPrefix = "{stumpvale}:claim:";

    // A claim on the location (ClaimAsync) lets no other player commit until it expires or its player commits; writes
    // for no player (an operator's edit, the cleaning of an old board) are not held up by it.
    const string CasScript = """
        local cur = tonumber(redis.call('HGET', KEYS[1], 'v') or '0')
        local claim = redis.call('GET', KEYS[3])
        if cur ~= tonumber(ARGV[1]) or (claim and ARGV[3] ~= '' and claim ~= ARGV[3]) then
          return {0, cur, redis.call('HGET', KEYS[1], 'j') or 'null'}
        end
        local nv = cur + 1
        redis.call('HSET', KEYS[1], 'v', nv, 'j', ARGV[2])
        if claim then redis.call('DEL', KEYS[3]) end
        if ARGV[3] ~= '' then redis.call('ZADD', KEYS[2], 'GT', ARGV[4], ARGV[3]) end
        redis.call('PUBLISH', ARGV[5], ARGV[6] .. '\n' .. nv .. '\n' .. ARGV[2])
        return {1, nv}
        """;

    const string RankScript = """
        local n = redis.call('ZCARD', KEYS[1])
        local s = redis.call('ZSCORE', KEYS[1], ARGV[1])
        if not s then return {n} end
        return {n, redis.call('ZCOUNT', KEYS[1], '(' .. s, '+inf') + 1, s}
        """;

    readonly ConnectionMultiplexer _redis;
    readonly BoardChanges _changes;
    readonly ILogger _log;
    readonly int _replicaAcks;
    readonly int _ackTimeoutMs;
    readonly CancellationTokenSource _closing = new();
    volatile ChannelMessageQueue? _subscription;
    // The newest version heard per location, to see the store go back after a failover.
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _heard = new(StringComparer.Ordinal);

    public string Kind => "redis";

    RedisBoardStore(ConnectionMultiplexer redis, BoardChanges changes, ILogger log, int replicaAcks, int ackTimeoutMs)
    {
        _redis = redis;
        _changes = changes;
        _log = log;
        _replicaAcks = Math.Max(0, replicaAcks);
        _ackTimeoutMs = Math.Max(1, ackTimeoutMs);
        _redis.ConnectionRestored += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Subscription && _subscription != null) _ = CatchUp();
        };
        _ = Subscribe();
    }

    /// <summary>
    /// Connects in the background: the server starts while Redis is away and answers 503 until it is back. With a
    /// service name the endpoints are Sentinels, asked for the primary, and the connection follows a failover.
    /// </summary>
    public static RedisBoardStore Connect(BoardOptions settings, BoardChanges changes, ILogger<RedisBoardStore> log)
    {
        ConfigurationOptions options;
        try { options = ConfigurationOptions.Parse(settings.Redis); }
        catch (ArgumentException ex) { throw new Hosting.ServerSettingsException($"Board:Redis is not a Redis configuration ('host:port' or sentinels with serviceName=...): {ex.Message}"); }
        options.AbortOnConnectFail = false;
        options.ClientName = "stumpvale-board";
        // While Redis is away a request fails at once (503, the client retries) instead of waiting in a queue.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        ConnectionMultiplexer redis;
        try { redis = ConnectionMultiplexer.Connect(options); }
        catch (RedisConnectionException ex)
        {
            // Only Sentinel mode gives up at once: no sentinel answered, so there is no primary to follow.
            throw new BoardStoreUnavailableException($"no Redis Sentinel answered at {string.Join(",", options.EndPoints)}: {ex.Message}", ex);
        }
        string endpoints = string.Join(",", options.EndPoints);
        string where = options.ServiceName is { Length: > 0 } service ? $"service {service} through Sentinel {endpoints}" : endpoints;
        log.LogInformation("Board store: Redis at {Redis} (connected: {Connected}; replicas to confirm each write: {Acks})", where, redis.IsConnected, settings.RedisReplicaAcks);
        return new RedisBoardStore(redis, changes, log, settings.RedisReplicaAcks, settings.RedisAckTimeoutMs);
    }

    // The one subscription of this instance; tried until Redis answers.
    async Task Subscribe()
    {
        var delay = TimeSpan.FromMilliseconds(200);
        while (!_closing.IsCancellationRequested)
        {
            try
            {
                var queue = await _redis.GetSubscriber().SubscribeAsync(RedisChannel.Literal(ChangesChannel)).ConfigureAwait(false);
                // Messages are handled one at a time, in the order Redis sent them.
                queue.OnMessage(m => Deliver(m.Message));
                _subscription = queue;
                await CatchUp().ConfigureAwait(false);
                return;
            }
            catch (Exception ex) when (ex is RedisException or RedisTimeoutException or RedisConnectionException)
            {
                _log.LogWarning("Board change subscription not made yet ({Reason}); retrying", ex.Message);
            }
            try { await Task.Delay(delay, _closing.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            delay = TimeSpan.FromTicks(Math.Min(TimeSpan.FromSeconds(5).Ticks, delay.Ticks * 2));
        }
    }

    IDatabase Db => _redis.GetDatabase();

    public async Task<BoardValue> ReadAsync(string key, CancellationToken cancel)
    {
        var values = await Guard(() => Db.HashGetAsync(NodePrefix + key, ["v", "j"]), "read").ConfigureAwait(false);
        long version = values[0].IsNull ? 0 : (long)values[0];
        string? json = values[1].IsNull ? null : (string?)values[1];
        return new BoardValue(version, json == "null" ? null : json);
    }

    public async Task<BoardWrite> CompareAndSetAsync(string key, long expectedVersion, string? json, string? playerId, long? playerScore, CancellationToken cancel)
    {
        string stored = json ?? "null";
        var result = await Guard(() => Db.ScriptEvaluateAsync(CasScript,
            [NodePrefix + key, BestsKey, ClaimPrefix + key],
            [expectedVersion, stored, playerId ?? "", playerScore ?? 0, ChangesChannel, key]), "write").ConfigureAwait(false);
        var parts = (RedisResult[])result!;
        long version = (long)parts[1];
        if ((long)parts[0] == 1)
        {
            if (_replicaAcks > 0) await AwaitReplicas($"version {version}").ConfigureAwait(false);
            return new BoardWrite(true, new BoardValue(version, json));
        }
        string? current = (string?)parts[2];
        return new BoardWrite(false, new BoardValue(version, current == "null" ? null : current));
    }

    // WAIT on the connection that carried the write: it returns once that many replicas hold everything this
    // connection wrote so far, or at the timeout with the count that did. Fewer is not a success: the primary may be
    // lost with it before a replica has it.
    async Task AwaitReplicas(string what)
    {
        var acks = (long)await Guard(() => Db.ExecuteAsync("WAIT", _replicaAcks, _ackTimeoutMs), "confirm").ConfigureAwait(false);
        if (acks < _replicaAcks)
            throw new BoardStoreUnavailableException(
                $"{what} reached the primary but {acks} of {_replicaAcks} replica(s) confirmed it within {_ackTimeoutMs} ms; it may not survive a failover");
    }

    public async Task ConfirmAsync(CancellationToken cancel)
    {
        if (_replicaAcks > 0) await AwaitReplicas("the stored value").ConfigureAwait(false);
    }

    // The first claim stands until it ends: a second starving writer waits for the next.
    public async Task ClaimAsync(string key, string playerId, TimeSpan hold, CancellationToken cancel) =>
        await Guard(() => Db.StringSetAsync(ClaimPrefix + key, playerId, hold, When.NotExists), "claim").ConfigureAwait(false);

    // GT alone: a new player is added, a kept total only ever raised (Redis refuses GT with NX).
    public async Task RecordBestAsync(string playerId, long score, CancellationToken cancel)
    {
        await Guard(() => Db.SortedSetAddAsync(BestsKey, playerId, score, SortedSetWhen.GreaterThan), "write").ConfigureAwait(false);
        if (_replicaAcks > 0) await AwaitReplicas("the best total").ConfigureAwait(false);
    }

    public async Task<PlayerRank> RankAsync(string playerId, CancellationToken cancel)
    {
        var result = await Guard(() => Db.ScriptEvaluateAsync(RankScript, [BestsKey], [playerId]), "read").ConfigureAwait(false);
        var parts = (RedisResult[])result!;
        long count = (long)parts[0];
        if (parts.Length < 3) return new PlayerRank(null, count, null);
        double score = double.Parse((string)parts[2]!, CultureInfo.InvariantCulture);
        return new PlayerRank((long)parts[1], count, (long)score);
    }

    public async Task RemoveBestAsync(string playerId, CancellationToken cancel) =>
        await Guard(() => Db.SortedSetRemoveAsync(BestsKey, playerId), "write").ConfigureAwait(false);

    public async Task<IReadOnlyList<string>> KeysAsync(CancellationToken cancel)
    {
        // All keys share one hash slot, so on a cluster they are on one primary; SCAN visits them in batches.
        return await Guard(async () =>
        {
            var primaries = _redis.GetServers().Where(s => s.IsConnected && !s.IsReplica).ToArray();
            if (primaries.Length == 0) throw new BoardStoreUnavailableException("Redis is not connected");
            var keys = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var server in primaries)
                await foreach (var key in server.KeysAsync(pattern: NodePrefix + "*", pageSize: 500).ConfigureAwait(false))
                    keys.Add(((string)key!)[NodePrefix.Length..]);
            return (IReadOnlyList<string>)[.. keys];
        }, "list the boards").ConfigureAwait(false);
    }

    public async Task CheckAsync(CancellationToken cancel)
    {
        await Guard(() => Db.PingAsync(), "reach").ConfigureAwait(false);
        if (_subscription == null) throw new BoardStoreUnavailableException("the change subscription is not made yet");
    }

    static async Task<T> Guard<T>(Func<Task<T>> op, string what)
    {
        try { return await op().ConfigureAwait(false); }
        catch (Exception ex) when (ex is RedisException or RedisTimeoutException or RedisConnectionException)
        {
            throw new BoardStoreUnavailableException($"Redis could not {what}: {ex.Message}", ex);
        }
    }

    void Deliver(RedisValue message)
    {
        string text = message!;
        int a = text.IndexOf('\n');
        int b = a < 0 ? -1 : text.IndexOf('\n', a + 1);
        if (b < 0 || !long.TryParse(text.AsSpan(a + 1, b - a - 1), NumberStyles.None, CultureInfo.InvariantCulture, out long version))
        {
            _log.LogWarning("Ignored a malformed board change notification");
            return;
        }
        string json = text[(b + 1)..];
        string key = text[..a];
        _heard.AddOrUpdate(key, version, (_, known) => Math.Max(known, version));
        _changes.Publish(key, new BoardValue(version, json == "null" ? null : json));
    }

    // Changes published while the subscription was down are gone; the current value stands for them.
    async Task CatchUp()
    {
        try
        {
            // Every board a listener here follows: the leaderboard and the days' boards.
            foreach (var key in _changes.ListenedKeys().Append(BoardRules.LeaderboardKey).Distinct())
            {
                var value = await ReadAsync(key, CancellationToken.None).ConfigureAwait(false);
                if (_heard.TryGetValue(key, out long heard) && value.Version < heard)
                {
                    // The primary now holds less than was published: writes no replica had were lost with the old one.
                    _log.LogWarning("Board {Key} went back from version {Heard} to {Version} (writes lost in a failover); its listeners are told to reconnect", key, heard, value.Version);
                    _heard[key] = value.Version;
                    _changes.Reconnect(key);
                }
                _changes.Publish(key, value);
                _log.LogInformation("Board subscription restored for {Key} at version {Version}", key, value.Version);
            }
        }
        catch (BoardStoreUnavailableException ex) { _log.LogWarning("Board catch-up after a reconnect failed: {Reason}", ex.Message); }
    }

    public async ValueTask DisposeAsync()
    {
        _closing.Cancel();
        var subscription = _subscription;
        if (subscription != null)
        {
            try { await subscription.UnsubscribeAsync().ConfigureAwait(false); }
            catch (Exception ex) when (ex is RedisException or RedisTimeoutException or RedisConnectionException) { }
        }
        await _redis.CloseAsync().ConfigureAwait(false);
        _redis.Dispose();
    }
}
