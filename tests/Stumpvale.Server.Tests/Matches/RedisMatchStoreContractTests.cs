using Stumpvale.Server.Matches;
using Stumpvale.Server.Tests.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Matches;

[Trait("Tier", "Server")]
public sealed class RedisMatchStoreContractTests : MatchStoreContractTests
{
    RedisProcess? _redis;

    protected override Task<IMatchStore> Open()
    {
        _redis = RedisProcess.Start();
        return Task.FromResult<IMatchStore>(RedisMatchStore.Connect(_redis.Address));
    }

    protected override Task Close()
    {
        _redis?.Dispose();
        return Task.CompletedTask;
    }
}
