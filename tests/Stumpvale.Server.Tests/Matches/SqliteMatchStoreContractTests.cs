using Stumpvale.Server.Matches;
using Xunit;

namespace Stumpvale.Server.Tests.Matches;

[Trait("Tier", "Server")]
public sealed class SqliteMatchStoreContractTests : MatchStoreContractTests
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("stumpvale-matches-");

    protected override Task<IMatchStore> Open() => Task.FromResult<IMatchStore>(new SqliteMatchStore(Path.Combine(_dir.FullName, "board.db")));

    protected override Task Close()
    {
        try { _dir.Delete(true); } catch (IOException) { }
        return Task.CompletedTask;
    }
}
