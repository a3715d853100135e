using Stumpvale.Server.Profiles;
using Stumpvale.Server.Tests.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Profiles;

/// <summary>
/// The profile store in each of the board's stores, as the server builds it from Board:Store: a profile kept by
/// compare-and-set (one writer of many wins), forgotten with the account, request ids claimed once, events counted by day.
/// </summary>
[Trait("Tier", "Server")]
public sealed class ProfileStoreContractTests(PostgresForBoards pg) : IClassFixture<PostgresForBoards>
{
    // A server on the store, and the settings that start another instance on the same one (none for SQLite's file).
    async Task<(TestServer Server, IDisposable? Redis, string[]? Shared)> Start(string store)
    {
        switch (store)
        {
            case "redis":
                var redis = RedisProcess.Start();
                return (await TestServer.Start(redis.Address), redis, ["--Board:Store=redis", "--Board:Redis=" + redis.Address]);
            case "postgres":
                string[] settings = ["--Board:Store=postgres", "--Board:ConnectionString=" + await pg.Instance.NewDatabase("profiles")];
                return (await TestServer.Start(null, null, null, settings), null, settings);
            default:
                return (await TestServer.Start(), null, null);
        }
    }

    public static TheoryData<string> Stores => ["sqlite", "redis", "postgres"];

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task AProfile_IsKeptByCompareAndSet_OneOfManyWritersWins_AndItIsForgotten(string kind)
    {
        var (server, redis, shared) = await Start(kind);
        try
        {
            var store = server.App.Services.GetRequiredService<IProfileStore>();
            Assert.Equal(kind, server.Store.Kind);
            Assert.Equal(new StoredProfile(0, null), await store.ReadAsync("p1", default));
            Assert.True(await store.CompareAndSetAsync("p1", 0, "{\"a\":1}", default));
            Assert.False(await store.CompareAndSetAsync("p1", 0, "{\"a\":2}", default));
            Assert.Equal(new StoredProfile(1, "{\"a\":1}"), await store.ReadAsync("p1", default));
            Assert.True(await store.CompareAndSetAsync("p1", 1, "{\"a\":3}", default));
            Assert.False(await store.CompareAndSetAsync("p1", 1, "{\"a\":4}", default));

            // Many machines at once on one version: one write is kept, the others read again.
            var tries = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() => store.CompareAndSetAsync("p1", 2, $"{{\"try\":{i}}}", default))));
            Assert.Equal(1, tries.Count(t => t));
            var kept = await store.ReadAsync("p1", default);
            Assert.Equal(3, kept.Version);
            Assert.Equal($"{{\"try\":{Array.IndexOf(tries, true)}}}", kept.Json);
            Assert.Equal(new StoredProfile(0, null), await store.ReadAsync("p2", default));

            // Kept where the board is: another instance on the same store has it.
            if (shared != null)
            {
                await using var other = await TestServer.Start(null, null, null, shared);
                Assert.Equal(kept, await other.App.Services.GetRequiredService<IProfileStore>().ReadAsync("p1", default));
            }

            await store.DeleteAsync("p1", default);
            Assert.Equal(new StoredProfile(0, null), await store.ReadAsync("p1", default));
            Assert.True(await store.CompareAndSetAsync("p1", 0, "{\"again\":true}", default));
        }
        finally
        {
            await server.DisposeAsync();
            redis?.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task ARequestId_IsClaimedOnce_TillItsTimeIsUp_AndEventsAreCountedByDay(string kind)
    {
        var (server, redis, shared) = await Start(kind);
        try
        {
            var store = server.App.Services.GetRequiredService<IProfileStore>();
            Assert.True(await store.ClaimOnceAsync("analytics", "batch-1", TimeSpan.FromDays(1), default));
            Assert.False(await store.ClaimOnceAsync("analytics", "batch-1", TimeSpan.FromDays(1), default));
            Assert.True(await store.ClaimOnceAsync("other", "batch-1", TimeSpan.FromDays(1), default));
            Assert.True(await store.ClaimOnceAsync("analytics", "short", TimeSpan.FromSeconds(1), default));
            // Whole seconds: a claim kept for one is free again within a few.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            bool free = false;
            while (!free && clock.Elapsed < TimeSpan.FromSeconds(15))
            {
                await Task.Delay(250);
                free = await store.ClaimOnceAsync("analytics", "short", TimeSpan.FromDays(1), default);
            }
            Assert.True(free, "a claim kept for a second was still held after 15 s");
            Assert.False(await store.ClaimOnceAsync("analytics", "batch-1", TimeSpan.FromDays(1), default));

            var day1 = new DateOnly(2026, 3, 1);
            var day2 = day1.AddDays(1);
            await store.CountEventAsync(day1, "screen:menu", 2, default);
            await store.CountEventAsync(day1, "screen:menu", 3, default);
            await store.CountEventAsync(day2, "screen:shop", 1, default);
            await store.CountEventAsync(day1, "login", 1, default);
            Assert.Equal([(day1, "login", 1L), (day1, "screen:menu", 5L), (day2, "screen:shop", 1L)], await store.EventCountsAsync(day1, default));
            Assert.Equal([(day2, "screen:shop", 1L)], await store.EventCountsAsync(day2, default));
        }
        finally
        {
            await server.DisposeAsync();
            redis?.Dispose();
        }
    }
}
