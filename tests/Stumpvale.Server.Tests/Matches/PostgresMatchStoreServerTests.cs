using System.Net;
using Stumpvale.Server.Tests.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Matches;

[Trait("Tier", "Server")]
public sealed class PostgresMatchStoreServerTests(PostgresForBoards pg) : MatchStoreServerTests, IClassFixture<PostgresForBoards>
{
    private protected override async Task<MatchServer> Start() =>
        await MatchServer.Start(["--Board:Store=postgres", "--Board:ConnectionString=" + await pg.Instance.NewDatabase("matchboard")]);
}
