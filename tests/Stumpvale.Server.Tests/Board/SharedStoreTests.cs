using System.Collections.Concurrent;
using Npgsql;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

/// <summary>The stores side by side: the players' best totals and ranks, and PostgreSQL shared by two instances.</summary>
[Trait("Tier", "Server")]
public sealed class SharedStoreTests(PostgresForBoards pg) : IClassFixture<PostgresForBoards>
{
    async Task<(TestServer Server, IDisposable? Redis)> Start(string store)
    {
        switch (store)
        {
            case "redis":
                var redis = RedisProcess.Start();
                return (await TestServer.Start(redis.Address), redis);
            case "postgres":
                return (await TestServer.Start(null, null, null, "--Board:Store=postgres", "--Board:ConnectionString=" + await pg.Instance.NewDatabase("board")), null);
            default:
                return (await TestServer.Start(), null);
        }
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("redis")]
    [InlineData("postgres")]
    public async Task BestTotalsAndRanks_AreKeptAlike_ByEveryStore(string kind)
    {
        var (server, redis) = await Start(kind);
        try
        {
            var store = server.Store;
            Assert.Equal(kind, store.Kind);
            Assert.Equal(new Server.Board.PlayerRank(null, 0, null), await store.RankAsync("a", default));
            // Only a higher total replaces a kept one, whether it came with a board write or alone.
            await store.RecordBestAsync("a", 300, default);
            await store.RecordBestAsync("b", 100, default);
            await store.RecordBestAsync("b", 50, default);
            var w = await store.CompareAndSetAsync("FBLeaders", 0, Backend.Board((250, "c")), "c", 250, default);
            Assert.True(w.Committed);
            Assert.False((await store.CompareAndSetAsync("FBLeaders", 0, Backend.Board((900, "d")), "d", 900, default)).Committed);
            await store.CompareAndSetAsync("FBLeaders", 1, Backend.Board((250, "c")), "c", 10, default);

            Assert.Equal(new Server.Board.PlayerRank(1, 3, 300), await store.RankAsync("a", default));
            Assert.Equal(new Server.Board.PlayerRank(3, 3, 100), await store.RankAsync("b", default));
            Assert.Equal(new Server.Board.PlayerRank(2, 3, 250), await store.RankAsync("c", default));
            Assert.Equal(new Server.Board.PlayerRank(null, 3, null), await store.RankAsync("d", default));
            Assert.Equal(2, (await store.ReadAsync("FBLeaders", default)).Version);
        }
        finally
        {
            await server.DisposeAsync();
            redis?.Dispose();
        }
    }

    [Fact]
    public async Task TwoInstancesOnOnePostgres_AListenerOnTheSecondHearsEveryVersionOnce_AlsoWhenItsConnectionIsCut()
    {
        var connection = await pg.Instance.NewDatabase("board");
        string[] settings = ["--Board:Store=postgres", "--Board:ConnectionString=" + connection];
        await using var one = await TestServer.Start(null, null, null, settings);
        await using var two = await TestServer.Start(null, null, null, settings);
        using var reader = RealtimeDatabase.OpenServer(two.Url);
        var versions = new BlockingCollection<long>();
        using var h = reader.Child("FBLeaders").AddValueListener(c => { if (c.Snapshot != null) versions.Add(c.Snapshot.Version); });
        Assert.True(versions.TryTake(out long v0, 5000));
        Assert.Equal(0, v0);

        using var writer = RealtimeDatabase.OpenServer(one.Url, () => TestAuthHandler.Token("p"));
        for (int i = 1; i <= 40; i++)
        {
            Assert.True((await writer.Child("FBLeaders").RunTransaction(new ScoreTransaction("p", "P", "", i).Run)).Committed);
            // Twice the instances' listening connections are cut from the database's side mid-stream.
            if (i is 10 or 25) Assert.True(await CutListeners(connection) >= 2);
        }

        var got = new List<long>();
        while (got.Count < 40 && versions.TryTake(out long v, 10000)) got.Add(v);
        Assert.Equal(Enumerable.Range(1, 40).Select(i => (long)i), got);
        Assert.False(versions.TryTake(out _, 300), "a version was heard twice");
        Assert.Contains(two.Log.Lines, l => l.Contains("Board change listener lost"));
    }

    // A failover that lost writes no replica had, or a restore from a backup, leaves the store at an older version
    // than the listeners have heard; a stream past it would skip every version up to the one it saw.
    [Theory]
    [InlineData("redis")]
    [InlineData("postgres")]
    public async Task AStoreThatWentBack_ListenersAreToldToReconnect_AndHearItAndWhatFollows(string kind)
    {
        var (server, redis) = await Start(kind);
        try
        {
            using var reader = RealtimeDatabase.OpenServer(server.Url);
            var heard = new BlockingCollection<(long Version, long Score)>();
            using var h = reader.Child("FBLeaders").AddValueListener(c =>
            {
                if (c.Snapshot is { } snap) heard.Add((snap.Version, snap.Value is System.Text.Json.Nodes.JsonArray a && a.Count > 0 ? a[0]!["score"]!.GetValue<long>() : -1));
            });
            using var writer = RealtimeDatabase.OpenServer(server.Url, () => TestAuthHandler.Token("p"));
            for (int i = 1; i <= 5; i++)
                Assert.True((await writer.Child("FBLeaders").RunTransaction(new ScoreTransaction("p", "P", "", i * 10).Run)).Committed);
            (long Version, long Score) last = default;
            while (last.Version < 5 && heard.TryTake(out var x, 10_000)) last = x;
            Assert.Equal((5, 50), last);

            // The store is put back to version 3, and the instance's change connection is cut, as a failover does.
            string three = Backend.Board((30, "p"));
            if (kind == "redis")
            {
                RedisReplicaSet.Cli(((RedisProcess)redis!).Port, "HSET", "{stumpvale}:node:FBLeaders", "v", "3", "j", three);
                RedisReplicaSet.Cli(((RedisProcess)redis!).Port, "CLIENT", "KILL", "TYPE", "pubsub");
            }
            else
            {
                var connection = server.App.Configuration["Board:ConnectionString"]!;
                await using var c = new NpgsqlConnection(connection);
                await c.OpenAsync();
                await using (var cmd = new NpgsqlCommand("UPDATE board_nodes SET version = 3, value = $1", c) { Parameters = { new() { Value = three } } })
                    await cmd.ExecuteNonQueryAsync();
                await using (var cmd = new NpgsqlCommand("DELETE FROM board_history WHERE version > 3", c))
                    await cmd.ExecuteNonQueryAsync();
                await CutListeners(connection, 1);
            }
            while (heard.TryTake(out var x, 15_000)) { last = x; if (x.Version == 3) break; }
            Assert.Equal((3, 30), last);
            Assert.Contains(server.Log.Lines, l => l.Contains("went back from version 5 to 3"));

            Assert.True((await writer.Child("FBLeaders").RunTransaction(new ScoreTransaction("p", "P", "", 70).Run)).Committed);
            Assert.True(heard.TryTake(out last, 10_000));
            Assert.Equal((4, 70), last);
        }
        finally
        {
            await server.DisposeAsync();
            redis?.Dispose();
        }
    }

    // Waits (a bounded time) until both instances listen again, then cuts both connections.
    static async Task<int> CutListeners(string connection, int instances = 2)
    {
        const string Listening = "FROM pg_stat_activity WHERE datname = current_database() AND query LIKE 'LISTEN %' AND pid <> pg_backend_pid()";
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        for (int i = 0; i < 100; i++)
        {
            await using var count = new NpgsqlCommand("SELECT count(*) " + Listening, c);
            if (Convert.ToInt32(await count.ExecuteScalarAsync()) >= instances) break;
            await Task.Delay(100);
        }
        await using var cmd = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) " + Listening, c);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync());
    }
}
