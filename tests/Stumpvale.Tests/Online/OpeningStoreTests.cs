using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

[Collection("Engine"), Trait("Tier", "Unit")]
public class OpeningStoreTests
{
    [Fact]
    public async Task AStoreThatCannotOpen_FailsEveryCallWithTheReason_LoggedOnce()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var store = new OpeningRealtimeStore(() => throw new IOException("disk gone"), "the board in /nowhere");
            var read = await Assert.ThrowsAsync<DatabaseException>(() => store.ReadAsync("FBLeaders"));
            Assert.Contains("disk gone", read.Message);
            await Assert.ThrowsAsync<DatabaseException>(() => store.CompareAndSetAsync("FBLeaders", 0, "[]"));
            var told = new TaskCompletionSource<DatabaseException>();
            using (store.Watch("FBLeaders", _ => Assert.Fail("no value"), e => told.TrySetResult(e)))
                Assert.Contains("disk gone", (await told.Task.WaitAsync(TimeSpan.FromSeconds(10))).Message);
            Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("disk gone"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public async Task AWatchAskedWhileTheStoreOpens_StartsWhenItIsOpen_AndOneStoppedFirstNeverStarts()
    {
        var gate = new ManualResetEventSlim();
        var inner = new MemoryRealtimeStore();
        using var store = new OpeningRealtimeStore(() => { gate.Wait(TimeSpan.FromSeconds(10)); return inner; }, "test");
        var seen = new TaskCompletionSource<StoredValue>();
        bool stoppedOneCalled = false;
        var stopped = store.Watch("FBLeaders", _ => stoppedOneCalled = true, _ => { });
        stopped.Dispose();
        using var watch = store.Watch("FBLeaders", v => seen.TrySetResult(v), e => seen.TrySetException(e));
        Assert.False(seen.Task.IsCompleted); // asked, not waited for
        gate.Set();
        Assert.Equal(0, (await seen.Task.WaitAsync(TimeSpan.FromSeconds(10))).Version);
        await Task.Delay(50);
        Assert.False(stoppedOneCalled);
    }

    [Fact]
    public async Task AStoreThatOpens_AnswersThroughIt()
    {
        var dir = Directory.CreateTempSubdirectory("stumpvale-opening-");
        try
        {
            using (var db = new RealtimeDatabase(new OpeningRealtimeStore(() => new SqliteRealtimeStore(Path.Combine(dir.FullName, "board.db")), "test")))
            {
                var done = await db.Child("FBLeaders").RunTransaction(_ => TransactionResult.Success(new System.Text.Json.Nodes.JsonArray(1, 2)));
                Assert.True(done.Committed);
                Assert.Equal(1, (await db.Store.ReadAsync("FBLeaders")).Version);
            }
        }
        finally { dir.Delete(true); }
    }
}
