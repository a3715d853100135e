using Stumpvale.Server.Matches;
using Stumpvale.Server.Tests.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Matches;

[Trait("Tier", "Server")]
public sealed class PostgresMatchStoreContractTests(PostgresForBoards pg) : MatchStoreContractTests, IClassFixture<PostgresForBoards>
{
    protected override async Task<IMatchStore> Open() => PostgresMatchStore.Connect(await pg.Instance.NewDatabase("matches"));
}
