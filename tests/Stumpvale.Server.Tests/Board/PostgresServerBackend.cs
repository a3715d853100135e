namespace Stumpvale.Server.Tests.Board;

public sealed class PostgresServerBackend : ServerBackend
{
    /// <summary>A server whose board lives in a fresh database of <paramref name="pg"/>.</summary>
    public static async Task<PostgresServerBackend> Start(SignIn.PostgresInstance pg) =>
        new() { Server = await TestServer.Start(null, null, null, "--Board:Store=postgres", "--Board:ConnectionString=" + await pg.NewDatabase("board")) };
}
