using Stumpvale.Platform;
using Stumpvale.Tests.Platform;
using Xunit;

namespace Stumpvale.Tests.Profile;

/// <summary>A game killed after the damage never reaches its close: the background check finds it while it plays.</summary>
[Trait("Tier", "Unit")]
public class DamageFoundWhilePlayingTests
{
    [Fact]
    public void TheBackgroundCheck_FindsTheDamage_AndTheNextWriteKeepsEverythingInAFreshFile()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using var playing = new SqlitePreferenceStore(path, TimeSpan.FromMilliseconds(30));
        // Fewer writes than make the background thread copy the WAL back, so the one checkpoint is the test's own.
        for (int i = 0; i < 150; i++) playing.SetString("filler" + i, new string('x', 60));
        playing.SetInt("KWB_TotalCoins", 987);
        // After a checkpoint the rows live in the file itself, not only in its WAL.
        Assert.True(playing.ExecuteForTest("PRAGMA wal_checkpoint(TRUNCATE)"));
        using (var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete))
        {
            f.Position = 4096;
            f.Write(new byte[Math.Max(0, (int)f.Length - 4096)].Select((_, i) => (byte)(i * 7)).ToArray());
        }
        // The background check runs every 30 ms; a loaded machine may run it late, so the bound is generous.
        var end = DateTime.UtcNow.AddSeconds(30);
        for (int i = 0; Directory.GetFiles(dir.Path, "prefs.db.damaged-*").Length == 0 && DateTime.UtcNow < end; i++)
        {
            playing.SetInt("tick", i);
            Thread.Sleep(10);
        }
        Assert.NotEmpty(Directory.GetFiles(dir.Path, "prefs.db.damaged-*"));

        // As the next start would find it, with the playing game never closed (killed).
        using var next = new SqlitePreferenceStore(path);
        Assert.Null(next.DamagedFileMovedTo);
        Assert.True(next.TryGetInt("KWB_TotalCoins", out int coins));
        Assert.Equal(987, coins);
        Assert.True(next.HasKey("filler149"));
    }
}
