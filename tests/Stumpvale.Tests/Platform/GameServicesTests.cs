/*
 * Checks who owns what in a set of game services: installing puts the set behind the static
 * facades, and disposing detaches it and deletes a data folder that the set owns. The first test
 * reads the facades after Install and again after Dispose. The other two watch a folder from
 * outside, once when it is handed to ForTests and once when HeadlessHost makes or is given the
 * set. The facades are process-wide, so the tests sit in the Engine collection, whose tests xUnit
 * does not run side by side.
 */
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>The services set: one install puts every piece behind its facade; disposing takes it all down again.</summary>
[Collection("Engine")]
[Trait("Tier", "Unit")]
public class GameServicesTests
{
    [Fact]
    public void Install_PutsEachServiceBehindItsFacade_AndDispose_TakesTheLogOffAndTheFolderAway()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var test = GameServices.ForTests();
        // The ForTests set only lends its pieces and is not disposed here, so OwnsDataDir gives
        // this set the duty of deleting the folder.
        var services = new GameServices
        {
            DataDir = test.DataDir, OwnsDataDir = true, Preferences = test.Preferences,
            Application = test.Application, Audio = test.Audio, LogSinks = test.LogSinks, Clock = clock,
        };
        var log = Assert.IsType<MemoryLogSink>(Assert.Single(services.LogSinks));
        services.Install();
        try
        {
            Assert.Same(services.Preferences, PlayerPrefs.Current);
            Assert.Same(services.Audio, AudioOutput.Current);
            Assert.Equal(services.DataDir, Application.persistentDataPath);
            Assert.Equal(clock.UtcNow, WallClock.UtcNow);
            clock.Advance(TimeSpan.FromDays(1));
            // The clock starts at noon on 1 March, so a day later the facade must read 2 March: it
            // asks the clock anew and keeps no copied time.
            Assert.Equal(2, WallClock.UtcNow.Day);
            PlayerPrefs.SetInt("k", 4);
            Assert.True(services.Preferences.TryGetInt("k", out var v) && v == 4);
            Log.Info("while installed");
            Assert.True(log.Contains("while installed"));
            Assert.True(Directory.Exists(services.DataDir));
        }
        finally
        {
            services.Dispose();
            // Runs even when an assertion fails, so the manual clock does not stay behind for
            // later tests.
            WallClock.Use(SystemClock.Instance);
        }
        Log.Info("after dispose");
        Assert.False(log.Contains("after dispose"));
        Assert.False(Directory.Exists(services.DataDir));
        Assert.Throws<InvalidOperationException>(() => PlayerPrefs.GetInt("k"));
        // Disposal is final: the same set cannot be installed again.
        Assert.Throws<ObjectDisposedException>(services.Install);
    }

    [Fact]
    public void ForTests_KeepsAFolderItWasGiven()
    {
        var dir = Directory.CreateTempSubdirectory("stumpvale-keep-").FullName;
        try
        {
            using (var services = GameServices.ForTests(dir)) services.Install();
            Assert.True(Directory.Exists(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void HeadlessHost_ClosesTheServicesItMade_ButNotOnesItWasGiven()
    {
        using var given = GameServices.ForTests();
        using (new HeadlessHost(given)) { }
        Assert.True(Directory.Exists(given.DataDir));
        given.Preferences.SetInt("still", 1); // a memory store: usable until the set is disposed

        string made;
        // The path is copied out because the host is already gone when the folder is checked.
        using (var host = new HeadlessHost()) made = host.DataDir;
        Assert.False(Directory.Exists(made));
    }
}
