/*
 * Runs the game headless from the main menu and checks when attract mode starts, what ends it and
 * what it must leave alone. Rig supplies a real preference store and an embedded database in a
 * temporary folder, plus a linked player whose coins could reach the board. The tests advance
 * simulated time through the host, wait for AttractMode.IsDemo, then press something and compare
 * the state with what it was before.
 */
using Stumpvale.Game;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Frontend;

/// <summary>Attract mode: a demonstration after a minute without input, that leaves the profile, the trophies and the board untouched.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class AttractModeTests
{
    sealed class Rig : IDisposable
    {
        public readonly string Dir = Directory.CreateTempSubdirectory("stumpvale-attract-").FullName;
        public readonly SqlitePreferenceStore Prefs;
        public readonly HeadlessHost Host;
        public readonly RealtimeDatabase Db;

        /// <summary>
        /// The order matters: statics are reset first, the store exists before the host that takes
        /// it, and the linked player's values go in after the first-time values so that they are
        /// the ones in force when the menu loads.
        /// </summary>
        public Rig()
        {
            GameConstants.ResetStatics();
            LaunchOptions.Reset();
            TrophyCatalog.ResetMarks();
            Prefs = new SqlitePreferenceStore(Path.Combine(Dir, "prefs.db"));
            Host = new HeadlessHost(GameScenes.Register, Prefs, Dir, seed: 7);
            Host.Audio.KeepRecords = false;
            Db = RealtimeDatabase.OpenEmbedded(Dir);
            Stumpvale.Platform.Online.Use(Db, null);
            SplashScript.WriteFirstTimeValues();
            // A linked player with coins, who would send a game over's total to the board.
            GameConstants.IsFBLinked = true;
            GameConstants.UserID = "local-9";
            GameConstants.UserName = "Mina";
            GameConstants.TotalCoins = 5000;
            AttractMode.Touches = new HeadlessDemoTouches(Host);
            Host.Engine.Build(() =>
            {
                var p = new GameObject("PersistantObject");
                p.AddComponent<HandleLB>();
                p.AddComponent<DoNotDestroy>();
            });
            Host.LoadScene(GameScenes.MainMenu);
            Host.Step(1);
        }

        public bool InMenu => Host.Engine.ActiveScene?.name == GameScenes.MainMenu;

        /// <summary>
        /// Takes things down from the top: the demo ends while the host still exists, the online
        /// facade lets go of the database before it closes, and the store closes before its folder
        /// is deleted. A folder that cannot be removed does not fail the test.
        /// </summary>
        public void Dispose()
        {
            AttractMode.EndDemo();
            AttractMode.Touches = null;
            Host.Dispose();
            Stumpvale.Platform.Online.Clear();
            Db.Dispose();
            Prefs.Dispose();
            TrophyCatalog.ResetMarks();
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The pattern also takes in the files SQLite may keep beside the database, such as a journal,
    /// and sorting keeps the joined bytes comparable between calls.
    /// </summary>
    static byte[] Bytes(string dir) =>
        Directory.GetFiles(dir, "prefs.db*").Order().SelectMany(File.ReadAllBytes).ToArray();

    [Fact]
    public async Task AfterAMinuteIdle_ADemoPlays_AndLeavesTheStoreByteIdentical_NoTrophyNoBoard()
    {
        using var r = new Rig();
        var before = r.Prefs.Snapshot();
        var bytesBefore = Bytes(r.Dir);
        int marksBefore = TrophyCatalog.All.Sum(d => d.trophies.Count(t => t.IsUnLocked));

        // Still in the menu after 59 seconds and in a demo within 2 more, which brackets the
        // one-minute limit from both sides.
        r.Host.RunSeconds(59);
        Assert.True(r.InMenu);
        Assert.True(r.Host.RunUntil(() => AttractMode.IsDemo && !r.InMenu, 2f));
        Assert.Equal("Press any key to play", r.Host.Find("TxtDemo")!.GetComponent<Text>()!.text);
        Assert.True(r.Host.Find("PanelDemo")!.activeInHierarchy);

        // Long enough for the bot to lose three balls, take revivals and start again.
        int throws = 0;
        for (int i = 0; i < 120 * 60; i++)
        {
            r.Host.Step(1);
            // The maximum is kept because the count falls to 0 when there is no ball in the scene
            // and may start again with a new game.
            throws = Math.Max(throws, r.Host.Find("Ball")?.GetComponent<SwipeScript>()?.Stats.Throws ?? 0);
        }
        Assert.True(throws > 3, $"the bot threw {throws} times");

        r.Host.DevicePress();
        r.Host.Step(2);
        Assert.False(AttractMode.IsDemo);
        Assert.True(r.InMenu);

        Assert.Equal(before, r.Prefs.Snapshot());
        Assert.Equal(bytesBefore, Bytes(r.Dir));
        Assert.Equal(marksBefore, TrophyCatalog.All.Sum(d => d.trophies.Count(t => t.IsUnLocked)));
        // No JSON under the board key means that nothing was ever written there, not even a zero
        // score.
        Assert.Null((await r.Db.Store.ReadAsync(HandleLB.BoardKey)).Json);
        Assert.Equal(5000, GameConstants.TotalCoins);
    }

    /// <summary>
    /// The tap splits 100 idle seconds into two stretches of 50, neither long enough for a demo.
    /// The wait counts from the tap, so about 10 seconds more are needed and 12 are allowed.
    /// </summary>
    [Fact]
    public void InputOnTheMenu_PutsTheDemoOff_AndAKeyEndsADemo()
    {
        using var r = new Rig();
        r.Host.RunSeconds(50);
        r.Host.Tap(new System.Numerics.Vector2(5, 5));
        r.Host.RunSeconds(50);
        Assert.False(AttractMode.IsDemo);
        Assert.True(r.InMenu);
        Assert.True(r.Host.RunUntil(() => AttractMode.IsDemo, 12f));
        r.Host.Step(30);
        Assert.False(r.InMenu);
        r.Host.PressBack();
        r.Host.Step(2);
        Assert.True(r.InMenu);
        Assert.False(AttractMode.IsDemo);
        Assert.False(GameConstants.AwardsSuspended);
        // Once the demo is over the store on disk must be the current one, or later progress would
        // not be saved to it.
        Assert.IsType<SqlitePreferenceStore>(PlayerPrefs.Current);
    }
}
