namespace Stumpvale.Server.Tests.Board;

public sealed class RedisServerBackend : ServerBackend
{
    RedisProcess _redis = null!;

    public static new async Task<RedisServerBackend> Start(string? unused = null)
    {
        var redis = RedisProcess.Start();
        try { return new RedisServerBackend { _redis = redis, Server = await TestServer.Start(redis.Address) }; }
        catch { redis.Dispose(); throw; }
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        _redis.Dispose();
    }
}
