using Stumpvale.App;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>The game process from outside: its data folder, its lock, its first-run defaults, its console.</summary>
[Trait("Tier", "Scene")]
public class StartupTests : IDisposable
{
    readonly TempDir _dir = new();
    string Data => Path.Combine(_dir.Path, "data");

    public void Dispose() => _dir.Dispose();

    static string OneLine(string err)
    {
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return Assert.Single(lines);
    }

    [Fact]
    public void BadDataFolder_OneLineAndExitTwo()
    {
        var file = Path.Combine(_dir.Path, "a-file");
        File.WriteAllText(file, "x");
        foreach (var (dir, says) in new[] { (file, "is a file"), (Path.Combine(file, "below", "it"), "is below"), ("/proc/self/x", "/proc"), ("/proc", "/proc") })
        {
            var (code, output, err) = AppProcess.Run("--data-dir", dir, "--headless", "--frames", "3");
            Assert.True(code == 2, $"{dir}: exit {code}, {err}");
            Assert.Equal("", output);
            Assert.Contains(says, OneLine(err));
            Assert.StartsWith("stumpvale: --data-dir", err);
        }
    }

    [Fact]
    public void SecondGameOnOneDataFolder_IsRefusedWithExitThree_AndTheFirstPlaysOn()
    {
        using var first = AppProcess.Start("--data-dir", Data, "--headless", "--frames", "100000000");
        try
        {
            var log = Path.Combine(Data, FileLogSinks.FileName);
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("data folder")) && DateTime.UtcNow < until) Thread.Sleep(50);
            Assert.False(first.HasExited, "the first game ended early");

            var (code, output, err) = AppProcess.Run("--data-dir", Data, "--headless", "--frames", "3");
            Assert.Equal(InstanceLock.InUseExitCode, code);
            Assert.Equal("", output);
            Assert.Contains("already running", OneLine(err));
            Assert.False(first.HasExited);
        }
        finally
        {
            first.Kill();
            first.WaitForExit(10_000);
        }
        // Killed, the first releases the folder: the next start is let in.
        var again = AppProcess.Run("--data-dir", Data, "--headless", "--frames", "3");
        Assert.True(again.Code == 0, again.Err);
    }

    [Theory]
    [InlineData("--scene", "03_GameScreen")]
    [InlineData("--autoplay", "--matches", "1")]
    [InlineData("--scene", "02_MainMenuScreen")]
    public void FirstRunInAnotherScene_GetsTheDefaults_AndTheNextOrdinaryStartKeepsTheProfile(params string[] start)
    {
        string[] limit = start[0] == "--autoplay" ? [] : ["--frames", "20"];   // the bot stops after its match
        var (code, _, err) = AppProcess.Run([.. start, .. limit, "--data-dir", Data, "--headless", "--seed", "3"]);
        Assert.True(code == 0, err);
        int coins;
        using (var s = new SqlitePreferenceStore(Path.Combine(Data, "prefs.db")))
        {
            Assert.True(s.TryGetInt("KWB_FirstTime_New", out var flag) && flag == 1);
            Assert.True(s.TryGetString("KWB_PlayerFBID", out var id) && id == "Blank");
            Assert.True(s.TryGetInt("KWB_TotalCoins", out coins));
            s.SetInt("KWB_TotalCoins", coins + 7);              // the player's own progress
            s.SetInt("KWB_MScore_1", 42);
        }
        var next = AppProcess.Run("--data-dir", Data, "--headless", "--seconds", "5");   // splash, then the menu
        Assert.True(next.Code == 0, next.Err);
        using var after = new SqlitePreferenceStore(Path.Combine(Data, "prefs.db"));
        Assert.True(after.TryGetInt("KWB_TotalCoins", out var kept));
        Assert.Equal(coins + 7, kept);
        Assert.True(after.TryGetInt("KWB_MScore_1", out var best) && best == 42);
    }

    [Fact]
    public void LogFileOnAFullDisk_OneLineOnStandardError_AndTheRunEndsWell()
    {
        if (!File.Exists("/dev/full")) return;
        Directory.CreateDirectory(Data);
        File.CreateSymbolicLink(Path.Combine(Data, FileLogSinks.FileName), "/dev/full");   // every write: no space left
        var (code, _, err) = AppProcess.Run("--data-dir", Data, "--headless", "--frames", "30");
        Assert.True(code == 0, err);
        Assert.Contains("cannot be written", OneLine(err));
    }

    [Fact]
    public void Console_ShowsWarningsAndErrorsOnly_UnlessVerbose()
    {
        var quiet = AppProcess.Run("--data-dir", Data, "--headless", "--frames", "10");
        Assert.True(quiet.Code == 0, quiet.Err);
        Assert.DoesNotContain("[INF]", quiet.Err);
        Assert.Contains("[INF] Headless run ended", File.ReadAllText(Path.Combine(Data, FileLogSinks.FileName)));   // the file keeps everything
        var loud = AppProcess.Run("--data-dir", Data, "--headless", "--frames", "10", "--verbose");
        Assert.Contains("[INF] Headless run ended", loud.Err);
    }

    [Fact]
    public void Help_EndsWithANewline()
    {
        var (code, output, _) = AppProcess.Run("--help");
        Assert.Equal(0, code);
        Assert.EndsWith("\n", output);
        Assert.Contains("--verbose", output);
        Assert.Contains("3 the data folder is in use", output);
    }
}
