using Stumpvale.App;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

[Collection("Engine"), Trait("Tier", "Unit")] // the mode range is the game's table, which tests may add to
public class CliTests
{
    /// <summary>
    /// Parses arguments that must be accepted. A refusal fails the test with the parser's own
    /// message, and Ok is checked before Options is read because a refused line has null there.
    /// </summary>
    static AppOptions Ok(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        return r.Options!;
    }

    [Fact]
    public void GoodOptions_AreRead()
    {
        var o = Ok("--data-dir", "/tmp/sv", "--scene", "03_GameScreen", "--mode", "2", "--headless", "--seconds", "1.5", "--seed", "-7");
        Assert.Equal("/tmp/sv", o.DataDir);
        Assert.Equal("03_GameScreen", o.Scene);
        Assert.Equal(2, o.Mode);
        Assert.True(o.Headless);
        Assert.Equal(1.5f, o.Seconds);
        Assert.Equal(-7, o.Seed);

        var w = Ok("--frames=300", "--screenshot", "shots/last.PNG", "--autoplay", "--matches", "3");
        Assert.False(w.Headless);
        Assert.Equal(300, w.Frames);
        Assert.Equal("shots/last.PNG", w.Screenshot);
        Assert.True(w.Autoplay);
        Assert.Equal(3, w.Matches);

        Assert.Equal(Game.ReviveChoice.Video, Ok("--autoplay", "--revive", "video").Revive);
        Assert.Equal(Game.ReviveChoice.None, Ok("--autoplay", "--revive=none").Revive);
        Assert.Equal(Game.ReviveChoice.Coins, Ok("--autoplay").Revive);

        // The frame log is kept headless too, and a frame rate sets the headless frame time (the window's pace).
        var h = Ok("--headless", "--frames", "10", "--fps", "144", "--frame-log", "f.csv");
        Assert.Equal((144, "f.csv"), (h.Fps, h.FrameLog));

        Assert.Equal(new AppOptions(), Ok());
        Assert.True(Ok("--headless", "--autoplay").Autoplay);     // the bot quits by itself, no limit needed
        Assert.True(Ok("--mode", "x", "--help").Help);           // help wins over the rest
        Assert.True(Ok("--headless", "--version").ShowVersion);  // and so does the version
    }

    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'extra'", "extra")]
    [InlineData("unexpected argument '-m'", "-m", "1")]
    [InlineData("--mode needs a value", "--mode")]
    [InlineData("--mode needs a whole number from 1 to 5, not '0'", "--mode", "0")]
    [InlineData("--mode needs a whole number from 1 to 5, not '6'", "--mode", "6")]
    [InlineData("--mode needs a whole number from 1 to 5, not '2.5'", "--mode", "2.5")]
    [InlineData("--mode needs a whole number from 1 to 5, not 'two'", "--mode", "two")]
    [InlineData("--scene 'Nowhere' is not a scene", "--scene", "Nowhere")]
    [InlineData("--scene '02_mainmenuscreen' is not a scene", "--scene", "02_mainmenuscreen")]
    [InlineData("--seconds needs a number of seconds above 0, not '0'", "--headless", "--seconds", "0")]
    [InlineData("--seconds needs a number of seconds above 0, not 'NaN'", "--headless", "--seconds", "NaN")]
    [InlineData("--seconds needs a number of seconds above 0, not '-1'", "--headless", "--seconds", "-1")]
    [InlineData("--seconds needs a number of seconds above 0, not '1,5'", "--headless", "--seconds", "1,5")]
    [InlineData("--frames needs a whole number above 0, not '-3'", "--headless", "--frames", "-3")]
    [InlineData("--frames 99999999999 is too large; the most is 2147483647", "--headless", "--frames", "99999999999")]
    [InlineData("--seed 99999999999 is too large", "--seed", "99999999999")]
    [InlineData("--seed -99999999999 is too large", "--seed", "-99999999999")]
    [InlineData("--seconds 1e99 is too large; the most is 35791394", "--headless", "--seconds", "1e99")]
    [InlineData("--seconds 1e39 is too large", "--headless", "--seconds", "1e39")]
    [InlineData("--matches 99999999999 is too large", "--autoplay", "--matches", "99999999999")]
    [InlineData("--verbose takes no value", "--verbose=yes")]
    [InlineData("--seed needs a whole number, not 'abc'", "--seed", "abc")]
    [InlineData("--matches needs a whole number above 0, not '0'", "--autoplay", "--matches", "0")]
    [InlineData("--matches needs --autoplay", "--matches", "2")]
    [InlineData("--revive needs coins, video or none, not 'ads'", "--autoplay", "--revive", "ads")]
    [InlineData("--revive needs --autoplay", "--revive", "video")]
    [InlineData("--screenshot needs a file name ending in .png, not 'shot.jpg'", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot needs the window", "--headless", "--frames", "5", "--screenshot", "a.png")]
    [InlineData("--headless needs --seconds S or --frames N", "--headless")]
    [InlineData("give --seconds or --frames, not both", "--headless", "--seconds", "1", "--frames", "10")]
    [InlineData("--mode is given twice", "--mode", "1", "--mode", "2")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--data-dir needs a folder", "--data-dir", "")]
    [InlineData("--fps needs a whole number from 10 to 1000, not '0'", "--fps", "0")]
    [InlineData("--fps needs a whole number from 10 to 1000, not '60.5'", "--fps", "60.5")]
    [InlineData("--fps needs a whole number from 10 to 1000, not '99999999999'", "--fps", "99999999999")]
    [InlineData("unknown option '--prefs-write-test'", "--prefs-write-test", "p.db", "k", "v")]   // no test hook in the shipped game
    [InlineData("--mode needs a whole number from 1 to 5, not '1?rm'", "--mode", "1\nrm")]
    public void BadOptions_GiveOneLineError(string expected, params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Null(r.Options);
        Assert.StartsWith(expected, r.Error);
        Assert.DoesNotContain('\n', r.Error!);
    }

    [Theory]
    [InlineData("--mode", "9")]
    [InlineData("--what")]
    [InlineData("--headless", "--frames", "x")]
    public void BadOptions_ExitWithCodeTwoAndOneLineOnStandardError(params string[] args)
    {
        var (code, output, err) = AppProcess.Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Dropping empty entries keeps the newline at the end from counting as a second line.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("stumpvale: ", line);
        // .NET begins the frames of a stack trace with "   at ", so a printed exception would show
        // up here.
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void Help_PrintsTheOptionsAndExitsZero()
    {
        var (code, output, _) = AppProcess.Run("--help");
        Assert.Equal(0, code);
        foreach (var opt in new[] { "--data-dir", "--scene", "--mode", "--headless", "--seconds", "--frames", "--screenshot", "--seed", "--help" })
            Assert.Contains(opt, output);
    }

    [Fact]
    public void Version_PrintsTheReleaseVersionAndExitsZero()
    {
        var (code, output, _) = AppProcess.Run("--version");
        Assert.Equal(0, code);
        Assert.Equal($"Stumpvale {ReleaseVersion.Text}", output.Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+$", ReleaseVersion.Text);
    }

    [Fact]
    public void HeadlessRun_SetsUpTheDataFolderAndRunsTheScene()
    {
        using var dir = new TempDir();
        // The test does not create this subfolder, so the run has to do it before it can write the
        // files checked below.
        var data = Path.Combine(dir.Path, "data");
        // A headless run needs a limit; 30 frames gives it one, and the same number has to come
        // back in the log line below.
        var (code, _, err) = AppProcess.Run("--data-dir", data, "--headless", "--frames", "30", "--seed", "5", "--mode", "2");
        Assert.True(code == 0, err);
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")));
        Assert.True(File.Exists(Path.Combine(data, SettingsFile.FileName)));
        var log = File.ReadAllText(Path.Combine(data, FileLogSinks.FileName));
        Assert.Contains("[INF] Headless run ended after 30 frames", log);
        Assert.Contains("01_SplashScreen", log);
        Assert.DoesNotContain("[INF]", err);                 // ordinary lines go to the file only, unless --verbose
    }

    [Fact]
    public void HeadlessRun_KeepsAFrameLog_AtTheFrameRateAskedFor()
    {
        using var dir = new TempDir();
        var log = Path.Combine(dir.Path, "frames.csv");
        var (code, _, err) = AppProcess.Run("--data-dir", Path.Combine(dir.Path, "data"), "--headless", "--scene", "03_GameScreen",
            "--seconds", "0.5", "--fps", "144", "--frame-log", log);
        Assert.True(code == 0, err);
        var lines = File.ReadAllLines(log);
        // Half a second of 1/144 s frames, and the ball where the match draws it: at the foot of the 540 x 960 screen.
        Assert.Equal(72, lines.Length - 1);
        var head = lines[0].Split(',');
        var last = lines[^1].Split(',');
        float At(string column) => float.Parse(last[Array.IndexOf(head, column)], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(At("screen_x"), 260f, 280f);
        Assert.InRange(At("screen_y"), 100f, 220f);
    }
}
