using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

[Trait("Tier", "Unit")]
public sealed class EmbeddedBoardContractTests : BoardContractTests
{
    protected override Task<Backend> Open() => Task.FromResult<Backend>(new EmbeddedBackend());
}
