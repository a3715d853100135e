using Microsoft.AspNetCore.Builder;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>The real server on a free loopback port with a temporary data folder, stopped and removed on dispose.</summary>
public sealed class ProviderServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly bool _ownsData;

    public Uri BaseUri { get; }
    public string DataDir { get; }

    ProviderServer(WebApplication app, Uri baseUri, string dataDir, bool ownsData)
    {
        _app = app;
        BaseUri = baseUri;
        DataDir = dataDir;
        _ownsData = ownsData;
    }

    /// <param name="dataDir">A folder to share with another instance; a new temporary one when null.</param>
    /// <param name="settings">More command-line settings, e.g. "--SignIn:AccessTokenLifetimeSeconds=1".</param>
    public static Task<ProviderServer> StartAsync(string? dataDir = null, params string[] settings) => StartAsync(dataDir, 0, settings);

    /// <param name="port">The port to listen on; when 0, one the server binds itself.</param>
    public static Task<ProviderServer> StartAsync(string? dataDir, int port, params string[] settings) => StartAsync(dataDir, port, null, settings);

    public static async Task<ProviderServer> StartAsync(string? dataDir, int port, Action<WebApplicationBuilder>? configure, params string[] settings)
    {
        bool owns = dataDir == null;
        dataDir ??= Directory.CreateTempSubdirectory("stumpvale-signin-").FullName;
        var app = Program.Build([
            "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir,
            "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.EntityFrameworkCore=Warning",
            // Tests that are not about guessing sign in as often as they need; those that are set their own limits.
            "--Accounts:TriesPerClient=100000", "--Accounts:TriesPerAddress=100000", "--Accounts:MailsPerAddress=100000",
            // Board writes here are not about verified matches (those tests turn the cap back on).
            "--Matches:CapTotals=false", .. settings], configure);
        try { await app.StartAsync(); }
        catch
        {
            await app.DisposeAsync();
            if (owns) TryDelete(dataDir);
            throw;
        }
        return new ProviderServer(app, LoopbackPorts.BoundAddress(app), dataDir, owns);
    }

    public Uri At(string pathAndQuery) => new(BaseUri, pathAndQuery);

    public IServiceProvider Services => _app.Services;

    /// <summary>Marks the address confirmed, as following the mailed link does (for tests that are not about mail).</summary>
    public async Task ConfirmAddressAsync(string email)
    {
        await using var scope = _app.Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<Stumpvale.Server.SignIn.SignInDbContext>();
        var normalized = Stumpvale.Server.SignIn.AccountRules.NormalizeEmail(email);
        var account = await Stumpvale.Server.SignIn.AccountLookup.SignInTargetAsync(db, normalized, default)
            ?? throw new InvalidOperationException("no account has " + email);
        account.EmailConfirmed = true;
        await db.SaveChangesAsync();
    }

    public async ValueTask DisposeAsync()
    {
        try { await _app.StopAsync(); }
        finally
        {
            await _app.DisposeAsync();
            if (_ownsData) TryDelete(DataDir);
        }
    }

    public static void TryDelete(string dir)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

}
