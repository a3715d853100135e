using System.Diagnostics;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>The preference store when the disk refuses it: full, read-only, edited by hand, shared by two processes.</summary>
[Collection("Engine")]
[Trait("Tier", "Unit")]
public class StoreFaultTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly MemoryLogSink _log = new();
    string DbPath => _dir.File("prefs.db");

    public StoreFaultTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _dir.Dispose();
    }

    LogEntry[] Errors => _log.Entries.Where(e => e.Level == LogLevel.Error).ToArray();

    IReadOnlyDictionary<string, string> OnDisk()
    {
        using var s = new SqlitePreferenceStore(DbPath);
        return s.Snapshot();
    }

    [Fact]
    public void FullDisk_KeepsPlayingInMemory_LogsOnce_AndSavesEverythingOnceThereIsRoomAgain()
    {
        // SQLite's page limit stands for the disk: a write that needs another page fails with SQLITE_FULL.
        long limit = 1_000_000;
        using var store = new SqlitePreferenceStore(DbPath, () => $"PRAGMA max_page_count = {limit}");
        store.SetInt("KWB_TotalCoins", 70);
        store.SetString("KWB_PlayerName", "Ravi");
        limit = long.Parse(store.ReadPragma("page_count"));
        Assert.True(store.ExecuteForTest($"PRAGMA max_page_count = {limit}"));

        var changes = new List<bool>();
        store.SavingChanged += changes.Add;
        store.SetString("big", new string('x', 20_000));         // needs new pages: refused
        Assert.False(store.IsSaving);
        Assert.Equal(70, store.AddInt("KWB_TotalCoins", 0));
        Assert.Equal(75, store.AddInt("KWB_TotalCoins", 5));
        store.SetInt("KWB_TotalRunOuts", 3);
        store.DeleteKey("KWB_PlayerName");
        Assert.True(store.TryGetString("big", out var big) && big.Length == 20_000);
        Assert.Equal(75, PlayerPrefsRead(store, "KWB_TotalCoins"));
        Assert.False(store.HasKey("KWB_PlayerName"));

        var error = Assert.Single(Errors);                       // said once, not at every write
        Assert.Contains("Cannot save the profile", error.Message);
        Assert.Contains(DbPath, error.Message);
        Assert.Equal([false], changes);
        // The file still holds what it held before the disk filled.
        Assert.Equal(new Dictionary<string, string> { ["KWB_TotalCoins"] = "70", ["KWB_PlayerName"] = "Ravi" }, OnDisk());

        limit = 1_000_000;                                        // space freed
        store.SetInt("KWB_TotalGamePlay", 1);
        Assert.True(store.IsSaving);
        Assert.Equal([false, true], changes);
        var disk = OnDisk();
        Assert.Equal("75", disk["KWB_TotalCoins"]);
        Assert.Equal("3", disk["KWB_TotalRunOuts"]);
        Assert.Equal("1", disk["KWB_TotalGamePlay"]);
        Assert.Equal(20_000, disk["big"].Length);
        Assert.False(disk.ContainsKey("KWB_PlayerName"));
        Assert.Contains(_log.Entries, e => e.Message.Contains("being saved", StringComparison.Ordinal));
        Assert.Single(Errors);
    }

    [Fact]
    public void FullDisk_DeleteAllWhileRefused_IsWrittenBackAsAWipe()
    {
        long limit = 1_000_000;
        using var store = new SqlitePreferenceStore(DbPath, () => $"PRAGMA max_page_count = {limit}");
        for (int i = 0; i < 50; i++) store.SetString("old" + i, new string('o', 100));
        limit = long.Parse(store.ReadPragma("page_count"));
        store.ExecuteForTest($"PRAGMA max_page_count = {limit}");
        store.SetString("big", new string('x', 20_000));
        Assert.False(store.IsSaving);
        store.DeleteAll();
        store.SetInt("KWB_FirstTime_New", 1);
        limit = 1_000_000;
        store.SetInt("KWB_TotalCoins", 100);
        Assert.True(store.IsSaving);
        Assert.Equal(new Dictionary<string, string> { ["KWB_FirstTime_New"] = "1", ["KWB_TotalCoins"] = "100" }, OnDisk());
    }

    static int PlayerPrefsRead(IPreferenceStore s, string key) => s.TryGetInt(key, out var v) ? v : -1;

    [RootMountFact]
    public void ReadOnlyFolder_PlaysOnACopyOfTheProfile_AndSavesAgainWhenTheFolderIsWritable()
    {
        using (var s = new SqlitePreferenceStore(DbPath))
        {
            s.SetInt("KWB_TotalCoins", 70);
            s.SetInt("KWB_FirstTime_New", 1);
        }
        using var store = ReadOnlyMount.Over(_dir.Path, () => new SqlitePreferenceStore(DbPath), out var mount);
        Assert.False(store.IsSaving);
        Assert.Equal(70, PlayerPrefsRead(store, "KWB_TotalCoins"));    // the player's profile, not a fresh one
        Assert.Equal(1, PlayerPrefsRead(store, "KWB_FirstTime_New"));
        store.SetInt("KWB_TotalCoins", 90);                             // a read-only file refuses: no throw
        Assert.Equal(91, store.AddInt("KWB_TotalCoins", 1));
        Assert.False(store.IsSaving);
        Assert.Single(Errors);

        mount.Dispose();                                                // the folder is writable again
        store.SetInt("KWB_TotalRunOuts", 2);
        Assert.True(store.IsSaving);
        var disk = OnDisk();
        Assert.Equal("91", disk["KWB_TotalCoins"]);
        Assert.Equal("2", disk["KWB_TotalRunOuts"]);
    }

    [RootMountFact]
    public void ReadOnlyFolder_WithoutAProfile_StartsEmptyInMemory()
    {
        using var store = ReadOnlyMount.Over(_dir.Path, () => new SqlitePreferenceStore(DbPath), out var mount);
        Assert.False(store.IsSaving);
        Assert.Empty(store.Snapshot());
        store.SetInt("k", 1);
        Assert.Equal(1, PlayerPrefsRead(store, "k"));
        mount.Dispose();
        store.SetInt("k", 2);
        Assert.True(store.IsSaving);
        Assert.Equal("2", OnDisk()["k"]);
    }

    [Fact]
    public void ZeroByteFile_IsReportedAndANewProfileStarts()
    {
        File.WriteAllBytes(DbPath, []);
        using var store = new SqlitePreferenceStore(DbPath);
        Assert.Empty(store.Snapshot());
        store.SetInt("k", 1);
        var warning = Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("0 bytes", warning.Message);
        Assert.Contains(DbPath, warning.Message);
    }

    [Theory]
    [InlineData("'abc'", "the text 'abc'")]
    [InlineData("10000000000", "10000000000")]
    [InlineData("2.5", "2.5")]
    [InlineData("NULL", "not a 32-bit whole number")]
    public void ValueEditedOutsideTheGame_ReadsAsZero_AndIsReportedOncePerKey(string sqlValue, string described)
    {
        using (var s = new SqlitePreferenceStore(DbPath)) s.SetInt("KWB_TotalCoins", 5);
        RawSql($"UPDATE prefs SET value = {sqlValue} WHERE key = 'KWB_TotalCoins'");
        using var store = new SqlitePreferenceStore(DbPath);
        var prefs = PlayerPrefs.Store;
        PlayerPrefs.Use(store);
        try
        {
            Assert.Equal(0, PlayerPrefs.GetInt("KWB_TotalCoins"));
            Assert.Equal(0, PlayerPrefs.GetInt("KWB_TotalCoins"));
            var warning = Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning);
            Assert.Contains("KWB_TotalCoins", warning.Message);
            Assert.Contains(described, warning.Message);
            Assert.Equal(4, PlayerPrefs.AddInt("KWB_TotalCoins", 4));   // counts from 0, as it reads
        }
        finally { PlayerPrefs.Store = prefs; }
    }

    [Theory]
    [InlineData(null, 5, 5)]
    [InlineData(10, -3, 7)]
    [InlineData(int.MaxValue - 1, 10, int.MaxValue)]
    [InlineData(int.MinValue + 1, -10, int.MinValue)]
    public void AddInt_AddsInTheFile_AndStopsAtTheLimits(int? start, int delta, int expected)
    {
        using (var s = new SqlitePreferenceStore(DbPath))
        {
            if (start is int v) s.SetInt("n", v);
            Assert.Equal(expected, s.AddInt("n", delta));
            Assert.Equal(expected, PlayerPrefsRead(s, "n"));
        }
        Assert.Equal(expected.ToString(), OnDisk()["n"]);
        var mem = new MemoryPreferenceStore();
        if (start is int m) mem.SetInt("n", m);
        Assert.Equal(expected, ((IPreferenceStore)mem).AddInt("n", delta));
    }

    [Fact]
    public void TwoProcessesAddingToOneCounter_LoseNothing()
    {
        const int each = 400;
        using (var s = new SqlitePreferenceStore(DbPath)) s.SetInt("KWB_TotalCoins", 100);
        using var a = StoreProbe.Start("add", DbPath, "KWB_TotalCoins", each.ToString());
        using var b = StoreProbe.Start("add", DbPath, "KWB_TotalCoins", each.ToString());
        foreach (var p in new[] { a, b })
        {
            Assert.True(p.WaitForExit(60_000), "a probe did not finish");
            Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        }
        Assert.Equal((100 + 2 * each).ToString(), OnDisk()["KWB_TotalCoins"]);
    }

    [Fact]
    public void Write_SurvivesTheProcessBeingKilledRightAfterItReturns()
    {
        for (int round = 0; round < 3; round++)
        {
            using var child = StoreProbe.Start("write", DbPath, "durable" + round, (4242 + round).ToString());
            string? line = child.StandardOutput.ReadLine();
            Thread.Sleep(round * 20);                    // land the kill at different points of the later writes
            child.Kill();                                // SIGKILL on Linux: no flush, no close, no finalizers
            Assert.True(child.WaitForExit(10_000), "the child did not die");
            Assert.Equal("written", line);

            using var s = new SqlitePreferenceStore(DbPath);
            Assert.Null(s.DamagedFileMovedTo);
            Assert.Equal(4242 + round, PlayerPrefsRead(s, "durable" + round));
            Assert.True(!s.HasKey("churn") || s.TryGetInt("churn", out _));
        }
        Assert.Empty(Errors);
    }

    void RawSql(string sql)
    {
        using var s = new SqlitePreferenceStore(DbPath);
        Assert.True(s.ExecuteForTest(sql));
    }
}
