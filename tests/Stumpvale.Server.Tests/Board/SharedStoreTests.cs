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

    // Waits (a bounded time) until both instances listen again, then cuts both connections.
    static async Task<int> CutListeners(string connection)
    {
        const string Listening = "FROM pg_stat_activity WHERE datname = current_database() AND query LIKE 'LISTEN %' AND pid <> pg_backend_pid()";
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        for (int i = 0; i < 100; i++)
        {
            await using var count = new NpgsqlCommand("SELECT count(*) " + Listening, c);
            if (Convert.ToInt32(await count.ExecuteScalarAsync()) >= 2) break;
            await Task.Delay(100);
        }
        await using var cmd = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) " + Listening, c);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync());
    }
}
