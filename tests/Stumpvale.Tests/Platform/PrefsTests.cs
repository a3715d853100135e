using System.Diagnostics;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

[Collection("Engine")]
[Trait("Tier", "Unit")]
public class PrefsTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly MemoryLogSink _log = new();
    string DbPath => _dir.File("prefs.db");

    public PrefsTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _dir.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Int_RoundTripsThroughTheFile(int value)
    {
        using (var s = new SqlitePreferenceStore(DbPath)) s.SetInt("k", value);
        using var again = new SqlitePreferenceStore(DbPath);
        Assert.True(again.TryGetInt("k", out var v));
        Assert.Equal(value, v);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Ravi")]
    [InlineData("12")]
    [InlineData("émoji 🏏 and 'quotes' \"double\" ; DROP TABLE prefs; --")]
    [InlineData("line one\nline two\0after nul")]
    public void Text_RoundTripsThroughTheFile(string value)
    {
        using (var s = new SqlitePreferenceStore(DbPath)) s.SetString("k", value);
        using var again = new SqlitePreferenceStore(DbPath);
        Assert.True(again.TryGetString("k", out var v));
        Assert.Equal(value, v);
        Assert.False(again.TryGetInt("k", out _));
    }

    [Fact]
    public void Facade_GivesDefaultsForAbsentKeysAndForTheOtherKind()
    {
        using var s = new SqlitePreferenceStore(DbPath);
        var previous = PlayerPrefs.Store;
        PlayerPrefs.Use(s);
        try
        {
            PlayerPrefs.SetString("name", "12");
            PlayerPrefs.SetInt("coins", 40);
            Assert.Equal(7, PlayerPrefs.GetInt("name", 7));      // a text that looks like a number is still a text
            Assert.Equal("none", PlayerPrefs.GetString("coins", "none"));
            Assert.Equal(-3, PlayerPrefs.GetInt("absent", -3));
            Assert.Equal("x", PlayerPrefs.GetString("absent", "x"));
            Assert.False(PlayerPrefs.HasKey("absent"));
            Assert.True(PlayerPrefs.HasKey("name"));

            PlayerPrefs.SetString("coins", "many");                // a key can change kind
            Assert.Equal(0, PlayerPrefs.GetInt("coins"));
            Assert.Equal("many", PlayerPrefs.GetString("coins"));
        }
        finally { PlayerPrefs.Store = previous; }
    }

    [Fact]
    public void DeleteKeyAndDeleteAll_LastAcrossReopening()
    {
        using (var s = new SqlitePreferenceStore(DbPath))
        {
            s.SetInt("a", 1); s.SetInt("b", 2); s.SetString("c", "three");
            s.DeleteKey("a");
            s.DeleteKey("never-there");
            Assert.Equal(new Dictionary<string, string> { ["b"] = "2", ["c"] = "three" }, s.Snapshot());
        }
        using (var s = new SqlitePreferenceStore(DbPath))
        {
            Assert.False(s.HasKey("a"));
            Assert.True(s.HasKey("b"));
            s.DeleteAll();
            Assert.Empty(s.Snapshot());
            s.SetInt("after", 5);
        }
        using var last = new SqlitePreferenceStore(DbPath);
        Assert.Equal(new Dictionary<string, string> { ["after"] = "5" }, last.Snapshot());
    }

    [Fact]
    public void File_IsWalWithNormalSyncAndABusyTimeout()
    {
        using var s = new SqlitePreferenceStore(DbPath);
        s.SetInt("k", 1);
        Assert.Equal("wal", s.ReadPragma("journal_mode"));
        Assert.Equal("1", s.ReadPragma("synchronous"));                  // NORMAL: a kill loses nothing, a power cut may lose the last writes
        Assert.Equal(SqlitePreferenceStore.BusyTimeoutMs.ToString(), s.ReadPragma("busy_timeout"));
    }

    [Fact]
    public void TwoStoresOnOneFile_SeeEachOthersWrites()
    {
        using var a = new SqlitePreferenceStore(DbPath);
        using var b = new SqlitePreferenceStore(DbPath);
        Assert.False(b.HasKey("coins"));       // b has read (and cached) the empty table
        a.SetInt("coins", 10);
        Assert.True(b.TryGetInt("coins", out var v));
        Assert.Equal(10, v);
        b.DeleteAll();
        Assert.False(a.HasKey("coins"));
    }

    [Fact]
    public async Task TwoWritersAtOnce_WaitForEachOtherInsteadOfFailing()
    {
        const int each = 150;
        using var a = new SqlitePreferenceStore(DbPath);
        using var b = new SqlitePreferenceStore(DbPath);
        var t1 = Task.Run(() => { for (int i = 0; i < each; i++) a.SetInt($"a{i}", i); });
        var t2 = Task.Run(() => { for (int i = 0; i < each; i++) b.SetString($"b{i}", i.ToString()); });
        await Task.WhenAll(t1, t2);
        using var c = new SqlitePreferenceStore(DbPath);
        Assert.Equal(2 * each, c.Snapshot().Count);
    }

    [Fact]
    public void Write_SurvivesTheProcessBeingKilledRightAfterItReturns()
    {
        // The child writes, prints "written", then keeps writing another key until SIGKILL lands mid-write.
        using var child = StoreProbe.Start("write", DbPath, "durable", "4242");
        string? line = child.StandardOutput.ReadLine();
        child.Kill();                                    // SIGKILL on Linux: no flush, no close, no finalizers
        Assert.True(child.WaitForExit(10_000), "the child did not die");
        Assert.Equal("written", line);

        using var s = new SqlitePreferenceStore(DbPath);
        Assert.Null(s.DamagedFileMovedTo);               // killed mid-write, the file is still sound
        Assert.True(s.TryGetInt("durable", out var v));
        Assert.Equal(4242, v);
        // The kill may land before the first of the later writes or in the middle of one; either way the file holds whole values.
        Assert.True(!s.HasKey("churn") || s.TryGetInt("churn", out _));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }

    public static TheoryData<string> DamageKinds => new() { "text", "garbled-pages", "truncated", "zeroed-pages" };

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void DamagedFile_IsMovedAsideLoggedAndAFreshStoreStarts(string kind)
    {
        byte[] damaged = Damage(kind);
        File.WriteAllBytes(DbPath, damaged);

        using (var s = new SqlitePreferenceStore(DbPath))
        {
            var aside = s.DamagedFileMovedTo;
            Assert.NotNull(aside);
            Assert.StartsWith(DbPath + ".damaged-", aside);
            Assert.Equal(damaged, File.ReadAllBytes(aside));     // kept as it was
            Assert.Empty(s.Snapshot());
            s.SetInt("fresh", 1);

            var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains(DbPath, error.Message);
            Assert.Contains(aside, error.Message);
        }
        using var again = new SqlitePreferenceStore(DbPath);
        Assert.Null(again.DamagedFileMovedTo);
        Assert.True(again.TryGetInt("fresh", out var v));
        Assert.Equal(1, v);
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db.damaged-*"));
    }

    [Fact]
    public void DamagedTwice_KeepsBothDamagedFiles()
    {
        File.WriteAllText(DbPath, "first bad file, not a database at all........");
        new SqlitePreferenceStore(DbPath).Dispose();
        File.WriteAllText(DbPath, "second bad file, not a database either........");
        new SqlitePreferenceStore(DbPath).Dispose();
        var kept = Directory.GetFiles(_dir.Path, "prefs.db.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first bad file, not a database at all........", "second bad file, not a database either........"], kept);
    }

    byte[] Damage(string kind)
    {
        if (kind == "text") return "this is not a database, just some words\n"u8.ToArray();
        // A real store with enough rows to span several pages, then spoiled.
        var good = _dir.File("good.db");
        using (var s = new SqlitePreferenceStore(good))
            for (int i = 0; i < 300; i++) s.SetString($"key{i:000}", new string('v', 50));
        var b = File.ReadAllBytes(good);
        Assert.True(b.Length > 3 * 4096);
        var rng = new Random(7);
        switch (kind)
        {
            case "garbled-pages": for (int i = 100; i < b.Length; i++) b[i] = (byte)rng.Next(256); break;
            case "truncated": Array.Resize(ref b, b.Length / 2); break;
            case "zeroed-pages": Array.Clear(b, 4096, b.Length - 4096); break;
        }
        return b;
    }
}
