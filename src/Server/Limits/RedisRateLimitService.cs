using StackExchange.Redis;

namespace Stumpvale.Server.Limits;

/// <summary>
/// The buckets in Redis, shared by every instance on it. One script reads and moves a bucket in one atomic step, on
/// Redis's own clock, so instances whose clocks differ still count alike.
/// </summary>
public sealed class RedisRateLimitService : IRateLimitService, IDisposable
{
    const string Prefix = "{stumpvale}:limit:";

    // Times are microseconds; below 2^53, so exact in Lua's numbers. The key expires once its bucket is full again.
    const string TakeScript = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000000 + tonumber(t[2])
        local interval = tonumber(ARGV[1])
        local tolerance = tonumber(ARGV[2])
        local tat = tonumber(redis.call('GET', KEYS[1]) or '0')
        if tat < now then tat = now end
        if tat - now > tolerance then return {0, tat - tolerance - now} end
        local nxt = tat + interval
        redis.call('SET', KEYS[1], string.format('%d', nxt), 'PX', math.floor((nxt - now) / 1000) + 1)
        return {1, 0}
        """;

    readonly ConnectionMultiplexer _redis;

    RedisRateLimitService(ConnectionMultiplexer redis) { _redis = redis; }

    /// <summary>Connects in the background, like the board's store: while Redis is away a try fails with its reason.</summary>
    public static RedisRateLimitService Connect(string configuration, ILogger<RedisRateLimitService> log)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.ClientName = "stumpvale-limits";
        options.BacklogPolicy = BacklogPolicy.FailFast;
        var redis = ConnectionMultiplexer.Connect(options);
        log.LogInformation("Rate limits: Redis at {Redis} (connected: {Connected})", configuration, redis.IsConnected);
        return new RedisRateLimitService(redis);
    }

    public async Task<RateDecision> TryTakeAsync(string key, RateRule rule, CancellationToken cancel)
    {
        var result = await Guard(() => _redis.GetDatabase().ScriptEvaluateAsync(TakeScript, [Prefix + key],
            [rule.IntervalMicros, rule.ToleranceMicros])).ConfigureAwait(false);
        var parts = (RedisResult[])result!;
        return (long)parts[0] == 1 ? RateDecision.Allow : RateDecision.Refuse((long)parts[1]);
    }

    public async Task ResetAsync(string key, CancellationToken cancel) =>
        await Guard(() => _redis.GetDatabase().KeyDeleteAsync(Prefix + key)).ConfigureAwait(false);

    static async Task<T> Guard<T>(Func<Task<T>> op)
    {
        try { return await op().ConfigureAwait(false); }
        catch (Exception ex) when (ex is RedisException or RedisTimeoutException or RedisConnectionException)
        {
            throw new RateLimitUnavailableException($"Redis could not count the try: {ex.Message}", ex);
        }
    }

    public void Dispose() => _redis.Dispose();
}
