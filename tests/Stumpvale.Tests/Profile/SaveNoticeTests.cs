/*
 * Runs the game on a headless host over two kinds of store and checks that the save notice follows
 * the store's state. The in-memory store has its state flipped by hand. The file-backed test works
 * in a fixed order: one host writes the defaults, a second plays a match while writes are refused,
 * and a separate store then reads what reached the disk. GameConstants is static and outlives a
 * host, so it is reset before each test and again between the two hosts.
 */
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Stumpvale.Tests.Platform;
using Xunit;

namespace Stumpvale.Tests.Profile;

/// <summary>A profile the disk refuses: the game plays on, says so, and saves again when it can.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class SaveNoticeTests : IDisposable
{
    readonly TempDir _dir = new();

    public SaveNoticeTests() => GameConstants.ResetStatics();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(GameScenes.MainMenu)]
    [InlineData(GameScenes.Match)]
    public void Notice_ShowsWhileTheStoreIsNotSaving_AndGoesWhenItSavesAgain(string scene)
    {
        var store = new MemoryPreferenceStore();
        using var host = new HeadlessHost(GameScenes.Register, store);
        host.LoadScene(scene);
        host.Step(2);
        var panel = host.Find("PanelSaveNotice")!;
        Assert.False(panel.activeSelf);
        // The flag is flipped without any write, so the panel has to pick the state up within a
        // single step.
        store.IsSaving = false;
        host.Step(1);
        Assert.True(panel.activeSelf);
        Assert.Equal(SaveNotice.NoticeText, host.Get<Text>("TxtSaveNotice").text);
        store.IsSaving = true;
        host.Step(1);
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void ReadOnlyProfile_TheMatchPlaysToTheEnd_AndTheCoinsReachTheDiskOnceItIsWritable()
    {
        string path = _dir.File("prefs.db");
        // The block disposes the first host and so ends its use of the path before the second
        // store opens it.
        using (var first = new HeadlessHost(GameScenes.Register, new SqlitePreferenceStore(path)))
        {
            first.LoadScene(GameScenes.Splash);                       // the first-run defaults, as a first launch writes them
            first.Step(1);
        }
        GameConstants.ResetStatics();
        // The lambda captures the variable, not its value, so the later assignment changes what
        // the same open store is told.
        bool readOnly = true;
        // query_only refuses every write with SQLITE_READONLY, as a read-only file does.
        var store = new SqlitePreferenceStore(path, () => readOnly ? "PRAGMA query_only = 1" : null);
        using var host = new HeadlessHost(GameScenes.Register, store);
        Assert.Equal(100, GameConstants.TotalCoins);

        var (code, session) = AutoplayBot.Play(host, 1, 1, null);
        Assert.Equal(0, code);                                        // no freeze at the first throw
        Assert.Equal(1, session.Played);
        Assert.True(host.Find("PanelSaveNotice")!.activeSelf);
        int coins = GameConstants.TotalCoins;
        // The balance comes from the session's own counts: starting at 100, a match paying 30 and
        // costing 10 must leave 120, though nothing was saved.
        Assert.Equal(100 + session.CoinsPaidIn - session.CoinsSpent, coins);
        // A match attempts many changes, but the refusal may be logged as an error just once.
        Assert.Single(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Cannot save", StringComparison.Ordinal));

        readOnly = false;
        GameConstants.IsSoundEnbled = true;                          // any change tries the disk again
        Assert.True(store.IsSaving);
        host.Step(1);
        Assert.False(host.Find("PanelSaveNotice")!.activeSelf);
        // A fresh store on the same path sees only what is on disk, not values the running game
        // holds in memory.
        using var again = new SqlitePreferenceStore(path);
        Assert.True(again.TryGetInt("KWB_TotalCoins", out var onDisk));
        Assert.Equal(coins, onDisk);
        Assert.True(again.TryGetInt("KWB_TotalGamePlay", out var games));
        Assert.Equal(1, games);
    }
}
