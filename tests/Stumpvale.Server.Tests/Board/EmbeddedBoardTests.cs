using System.Diagnostics;
using System.Text.Json.Nodes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

/// <summary>The embedded board's own promises: other writers noticed quickly, damage moved aside, protection respected.</summary>
[Trait("Tier", "Unit"), Collection("Engine")]
public sealed class EmbeddedBoardTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("stumpvale-embedded-");
    readonly MemoryLogSink _log = new();

    public EmbeddedBoardTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        if (OperatingSystem.IsLinux()) Run("chattr", "-i", PathOf());
        try { _dir.Delete(true); } catch (IOException) { }
    }

    string PathOf() => Path.Combine(_dir.FullName, SqliteRealtimeStore.FileName);

    static TransactionResult Put(JsonNode? _, long score) =>
        TransactionResult.Success(new JsonArray(Backend.Record(score, "p")));

    [Fact]
    public async Task AnotherConnectionsCommit_IsHeardWithin50ms()
    {
        using var listener = RealtimeDatabase.OpenEmbedded(_dir.FullName);
        using var other = new SqliteRealtimeStore(PathOf());
        var heard = new System.Collections.Concurrent.BlockingCollection<(long Version, long Ticks)>();
        using var h = listener.Child("FBLeaders").AddValueListener(c => heard.Add((c.Snapshot!.Version, Stopwatch.GetTimestamp())));
        Assert.True(heard.TryTake(out var first, 5000));
        Assert.Equal(0, first.Version);

        var delays = new List<double>();
        for (int i = 0; i < 10; i++)
        {
            long before = Stopwatch.GetTimestamp();
            var w = await other.CompareAndSetAsync("FBLeaders", i, Backend.Board((i, "x")));
            Assert.True(w.Committed);
            Assert.True(heard.TryTake(out var got, 5000));
            Assert.Equal(i + 1, got.Version);
            delays.Add(Stopwatch.GetElapsedTime(before, got.Ticks).TotalMilliseconds);
        }
        delays.Sort();
        // The median, so one slow scheduling of the test machine does not decide it.
        Assert.True(delays[5] < 50, $"median {delays[5]:0.0} ms");
    }

    [Fact]
    public async Task DamagedFile_IsMovedAside_Logged_AndAFreshBoardServes()
    {
        await File.WriteAllTextAsync(PathOf(), "this is not a database, it is a damaged board file padded out to look like one " + new string('x', 4096));
        using var db = RealtimeDatabase.OpenEmbedded(_dir.FullName);

        var moved = Directory.GetFiles(_dir.FullName, "board.db.damaged-*");
        Assert.Single(moved);
        Assert.StartsWith("this is not a database", await File.ReadAllTextAsync(moved[0]));
        Assert.Contains(_log.Entries, e => e.Level == Platform.LogLevel.Error && e.Message.Contains("damaged") && e.Message.Contains(moved[0]));

        var outcome = await db.Child("FBLeaders").RunTransaction(v => Put(v, 7));
        Assert.True(outcome.Committed);
        Assert.Equal(1, outcome.Snapshot.Version);
    }

    [Fact]
    public async Task ReadOnlyFile_GivesTheTransactionAClearError_AndIsNotChanged()
    {
        using (var db = RealtimeDatabase.OpenEmbedded(_dir.FullName))
            Assert.True((await db.Child("FBLeaders").RunTransaction(v => Put(v, 7))).Committed);
        var bytes = await File.ReadAllBytesAsync(PathOf());
        Protect(PathOf());

        using var again = RealtimeDatabase.OpenEmbedded(_dir.FullName);
        var read = await again.Child("FBLeaders").RunTransaction(_ => TransactionResult.Abort());
        Assert.Equal(7, read.Snapshot.Value![0]!["score"]!.GetValue<long>());

        var ex = await Assert.ThrowsAsync<DatabaseException>(() => again.Child("FBLeaders").RunTransaction(v => Put(v, 9)));
        Assert.Contains("read-only", ex.Message);
        Assert.False(ex.IsTransient);
        Assert.Contains(_log.Entries, e => e.Level == Platform.LogLevel.Error && e.Message.Contains("read-only"));
        again.Dispose();
        Assert.Equal(bytes, await File.ReadAllBytesAsync(PathOf()));
    }

    [Fact]
    public void ListsAreStoredKeyedByPosition_AndReadAsArrays()
    {
        var stored = JsonTree.ToStored(new JsonArray(1, new JsonArray("a", "b"), new JsonObject { ["k"] = null, ["m"] = 2 }));
        Assert.Equal("""{"0":1,"1":{"0":"a","1":"b"},"2":{"m":2}}""", stored);
        var read = JsonTree.ToRead(stored);
        Assert.Equal("""[1,["a","b"],{"m":2}]""", read!.ToJsonString());
        Assert.IsType<JsonObject>(JsonTree.ToRead("""{"0":1,"2":3}"""));
        Assert.Throws<ArgumentException>(() => JsonTree.ToStored(new JsonArray(1, null, 3)));
        Assert.Throws<ArgumentException>(() => JsonTree.ToStored(new JsonObject { ["a/b"] = 1 }));
        Assert.Null(JsonTree.ToStored(new JsonArray()));
    }

    [Fact]
    public void TokenGoesOnlyOverHttpsOrToLoopback()
    {
        Assert.True(new HttpRealtimeStore(new Uri("https://board.example.org/")).SendsToken);
        Assert.True(new HttpRealtimeStore(new Uri("http://127.0.0.1:5000/")).SendsToken);
        Assert.True(new HttpRealtimeStore(new Uri("http://[::1]:5000/")).SendsToken);
        Assert.True(new HttpRealtimeStore(new Uri("http://localhost:5000/")).SendsToken);
        Assert.False(new HttpRealtimeStore(new Uri("http://board.example.org/")).SendsToken);
        Assert.False(new HttpRealtimeStore(new Uri("http://10.0.0.5/")).SendsToken);
        Assert.Throws<ArgumentException>(() => new HttpRealtimeStore(new Uri("ftp://board.example.org/")));
    }

    static void Protect(string path)
    {
        if (Environment.UserName == "root" && OperatingSystem.IsLinux())
        {
            // Root ignores file modes; the immutable attribute holds even for root.
            Assert.Equal(0, Run("chattr", "+i", path));
        }
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead);
        else File.SetAttributes(path, FileAttributes.ReadOnly);
    }

    static int Run(string exe, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }
}
