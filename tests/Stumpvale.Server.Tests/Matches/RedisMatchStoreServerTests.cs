using System.Net;
using Stumpvale.Server.Tests.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Matches;

[Trait("Tier", "Server")]
public sealed class RedisMatchStoreServerTests : MatchStoreServerTests, IDisposable
{
    readonly RedisProcess _redis = RedisProcess.Start();
    private protected override Task<MatchServer> Start() => MatchServer.Start(redis: _redis.Address);
    public void Dispose() => _redis.Dispose();
}
