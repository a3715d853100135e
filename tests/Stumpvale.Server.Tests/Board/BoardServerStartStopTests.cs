using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

[Trait("Tier", "Server")]
public sealed class BoardServerStartStopTests
{
    [Fact]
    public async Task DamagedBoardFile_IsMovedAside_Logged_AndTheServerServes()
    {
        var dir = Directory.CreateTempSubdirectory("stumpvale-board-");
        try
        {
            await File.WriteAllTextAsync(Path.Combine(dir.FullName, "board.db"), "not a database " + new string('x', 4096));
            await using var server = await TestServer.Start(dataDir: dir.FullName);
            var moved = Directory.GetFiles(dir.FullName, "board.db.damaged-*");
            Assert.Single(moved);
            Assert.Contains(server.Log.Lines, l => l.StartsWith("Error:", StringComparison.Ordinal) && l.Contains(moved[0]));
            using var http = new HttpClient();
            Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(new Uri(server.Url, "health"))).StatusCode);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public async Task RedisAwayAtStart_ServerStartsUnhealthyAnd503_ThenServesOnceItIsThere()
    {
        int port = LoopbackPorts.Free();
        // Told to start without its store; by default a store that does not answer stops the start.
        await using var server = await TestServer.Start($"127.0.0.1:{port}", null, null, "--Board:StartWithoutStore=true");
        using var http = new HttpClient();
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, (await http.GetAsync(new Uri(server.Url, "health"))).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, (await http.GetAsync(new Uri(server.Url, "FBLeaders.json"))).StatusCode);

        using var redis = RedisProcess.StartOn(port);
        var until = DateTime.UtcNow.AddSeconds(20);
        System.Net.HttpStatusCode health;
        while ((health = (await http.GetAsync(new Uri(server.Url, "health"))).StatusCode) != System.Net.HttpStatusCode.OK && DateTime.UtcNow < until)
            await Task.Delay(100);
        Assert.Equal(System.Net.HttpStatusCode.OK, health);
        using var db = RealtimeDatabase.OpenServer(server.Url, () => TestAuthHandler.Token("p"));
        Assert.True((await db.Child("FBLeaders").RunTransaction(new ScoreTransaction("p", "P", "", 3).Run)).Committed);
    }

    [Fact]
    public async Task Shutdown_EndsOpenEventStreams_AtOnce()
    {
        var server = await TestServer.Start();
        using var reader = RealtimeDatabase.OpenServer(server.Url);
        var seen = new BlockingCollection<ValueChange>();
        using var h = reader.Child("FBLeaders").AddValueListener(seen.Add);
        Assert.True(seen.TryTake(out _, 5000));

        var clock = System.Diagnostics.Stopwatch.StartNew();
        await server.DisposeAsync();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"stopping took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(seen.TryTake(out var lost, 5000));
        Assert.NotNull(lost!.Error);
    }
}
