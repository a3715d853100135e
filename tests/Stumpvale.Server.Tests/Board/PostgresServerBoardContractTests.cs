using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

[Trait("Tier", "Server")]
public sealed class PostgresServerBoardContractTests(PostgresForBoards pg) : BoardContractTests, IClassFixture<PostgresForBoards>
{
    protected override async Task<Backend> Open() => await PostgresServerBackend.Start(pg.Instance);
}
