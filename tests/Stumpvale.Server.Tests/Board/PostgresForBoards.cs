using Xunit;

namespace Stumpvale.Server.Tests.Board;

/// <summary>One PostgreSQL for a class of tests; each test takes a database of its own.</summary>
public sealed class PostgresForBoards : IAsyncLifetime
{
    public SignIn.PostgresInstance Instance { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Assert.True(SignIn.PostgresInstance.Installed, "PostgreSQL 15 is missing: run tools/setup.sh");
        Instance = await SignIn.PostgresInstance.StartAsync();
    }

    public async Task DisposeAsync() => await Instance.DisposeAsync();
}
