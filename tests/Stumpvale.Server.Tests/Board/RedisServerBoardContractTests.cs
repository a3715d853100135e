using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

[Trait("Tier", "Server")]
public sealed class RedisServerBoardContractTests : BoardContractTests
{
    protected override async Task<Backend> Open() => await RedisServerBackend.Start();
}
