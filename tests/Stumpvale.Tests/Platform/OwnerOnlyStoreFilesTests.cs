using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// The profile's and the board's SQLite files, with the WAL and shared-memory files beside them while they are open,
/// are made for their owner only (SQLite gives those the mode of the database file, which the game makes first).
/// </summary>
[Trait("Tier", "Unit"), System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class OwnerOnlyStoreFilesTests : IDisposable
{
    const UnixFileMode Rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    static void AssertOwnerOnly(string db)
    {
        foreach (var path in (string[])[db, db + "-wal", db + "-shm"])
        {
            Assert.True(File.Exists(path), $"{Path.GetFileName(path)} is missing");
            Assert.True(File.GetUnixFileMode(path) == Rw, $"{Path.GetFileName(path)} is {File.GetUnixFileMode(path)}");
        }
    }

    [Fact]
    public async Task TheProfileAndTheBoard_AndTheirJournalFiles_AreTheOwnersOnly()
    {
        var prefs = Path.Combine(_dir.Path, "new", "prefs.db");
        using (var store = new SqlitePreferenceStore(prefs))
        {
            store.SetInt("KWB_TotalCoins", 100);
            AssertOwnerOnly(prefs);
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(prefs)!));

        var board = Path.Combine(_dir.Path, "board.db");
        using (var store = new SqliteRealtimeStore(board))
        {
            Assert.True((await store.CompareAndSetAsync("FBLeaders", 0, "{\"0\":{\"score\":1}}")).Committed);
            AssertOwnerOnly(board);
        }
    }
}
