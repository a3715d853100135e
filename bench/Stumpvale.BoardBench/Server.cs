using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Stumpvale.Server.Board;
using Stumpvale.Benchmarks;

namespace Stumpvale.BoardBench;

/// <summary>One server instance in this process on a free loopback port, as the command line starts it.</summary>
sealed class Server : IAsyncDisposable
{
    readonly WebApplication _app;

    Server(WebApplication app, Uri url) { _app = app; Url = url; }

    public Uri Url { get; }

    public IBoardStore Store => _app.Services.GetRequiredService<IBoardStore>();

    public static async Task<Server> StartAsync(string dataDir, string[] settings, bool standIn)
    {
        var app = Stumpvale.Server.Program.Build(
            ["--urls", "http://127.0.0.1:0", "--data-dir", dataDir,
             // Limits high enough for the load; the limiter still counts every write.
             "--Board:WriteBurst=1000000", "--Board:WritesPerSecond=1000000",
             "--Accounts:TriesPerClient=100000", "--Accounts:TriesPerAddress=100000", "--Accounts:MailsPerAddress=100000",
             // The writers' scores come from no played match: held to the verified totals, every write would keep the
             // stored board. What verifying costs is VerifyBench's to measure.
             "--Matches:CapTotals=false", .. settings],
            b => { if (standIn) BenchAuthHandler.Register(b); });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Server(app, new Uri(address + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
