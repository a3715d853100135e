using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Stumpvale.Tests.Platform;
using Xunit;

namespace Stumpvale.Tests.Profile;

/// <summary>The profile file damaged while a match runs: what the player had is in the next start, and the damaged file's journals went aside with it.</summary>
[Collection("Engine"), Trait("Tier", "Scene")]
public class DamagedProfileTests
{
    public static TheoryData<string> Damages => new() { "whole", "pages", "journal" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedUnderARunningMatch_TheNextStartHasTheCoinsAndProgress(string damage)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        var store = new SqlitePreferenceStore(path);
        var log = new MemoryLogSink();
        int coinsBefore;
        using (var services = GameServices.ForTests(dir.Path, store, []))
        using (var host = new HeadlessHost(services, GameScenes.Register))
        {
            Log.AddSink(log);   // beyond the services' own, so it hears the store's close too
            GameConstants.ResetStatics();
            SplashScript.WriteFirstTimeValues();
            for (int i = 0; i < 120; i++) PlayerPrefs.SetString("KWB_Filler" + i, new string('x', 60));   // several pages, fewer writes than a background checkpoint needs
            GameConstants.AddTotalCoins(4321);
            GameConstants.AddTotalRunOuts(17);
            GameConstants.GameMode = 1;
            host.LoadScene(GameScenes.Match);
            host.Step(30);
            // The rows in the file itself, not only in its WAL, as after any checkpoint.
            Assert.True(store.ExecuteForTest("PRAGMA wal_checkpoint(TRUNCATE)"));

            Damage(path, damage);

            // Play goes on over the damaged file; the game's close finds the damage and keeps what the player has.
            GameConstants.AddTotalRunOuts(1);
            var swipe = host.Get<SwipeScript>("Ball");
            swipe.score = 12;
            swipe.HandleGameOver();
            host.Step(5);
            coinsBefore = GameConstants.TotalCoins;
        }
        Log.RemoveSink(log);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("damaged"));

        using var next = new SqlitePreferenceStore(path);
        Assert.Null(next.DamagedFileMovedTo);
        Assert.True(next.TryGetInt("KWB_TotalCoins", out int coins));
        Assert.Equal(coinsBefore, coins);
        Assert.True(coins >= 4321 + 12);
        Assert.True(next.TryGetInt("KWB_TotalRunOuts", out int runOuts));
        Assert.Equal(18, runOuts);
        Assert.True(next.TryGetString("KWB_Filler119", out var filler) && filler.Length == 60);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm") && !f.EndsWith("-journal"));
        if (damage == "journal") Assert.True(File.Exists(aside + "-journal"), "the damaged file's journal stayed beside the fresh one");
        Assert.False(File.Exists(path + "-journal"));
    }

    static void Damage(string path, string how)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        var rng = new Random(3);
        var junk = new byte[Math.Max(0, (int)f.Length - 100)];
        rng.NextBytes(junk);
        switch (how)
        {
            case "whole":
                f.Position = 0;
                f.Write("this is no longer a database file!"u8);
                f.Write(junk);
                break;
            case "pages":
                f.Position = 100;
                f.Write(junk);
                break;
            case "journal":
                f.Position = 100;
                f.Write(junk);
                // A hot journal left by a crash of another writer: it belongs to the damaged file.
                File.WriteAllBytes(path + "-journal", [.. "stale journal of the damaged file"u8]);
                break;
        }
        f.Flush(true);
    }
}
