/*
 * Runs the game as a separate process on a virtual screen and judges it by its log file, exit code
 * and standard streams. StartWindow launches it with both streams redirected, and WaitForLog polls
 * the log in the data folder. Each test starts reading both streams before it waits, since a full
 * pipe would block the game. xUnit makes a new instance for each test, so the tests do not share a
 * data folder.
 */
using System.Diagnostics;
using Stumpvale.App;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>The game's own window under a virtual screen: its console and its answer to a second start.</summary>
[Trait("Tier", "Window")]
public class GameWindowTests : IDisposable
{
    readonly TempDir _dir = new();
    string Data => Path.Combine(_dir.Path, "data");
    string LogText => File.Exists(Path.Combine(Data, FileLogSinks.FileName)) ? ReadShared(Path.Combine(Data, FileLogSinks.FileName)) : "";

    public void Dispose() => _dir.Dispose();

    static string ReadShared(string path)
    {
        // The game can have the log open for writing while it is read, so the share mode must
        // allow other writers and deletion; a stricter one could make the open fail.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    Process StartWindow(VirtualScreen screen, params string[] args)
    {
        var psi = new ProcessStartInfo(AppProcessHost.Dotnet()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(AppProcess.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Looks every 100 ms and returns false when the time is up instead of throwing, so the
    /// caller's assertion can say which line was missing.
    /// </summary>
    bool WaitForLog(string text, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (LogText.Contains(text, StringComparison.Ordinal)) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    [NeedsScreenFact]
    public void Window_RaylibTalksThroughTheLog_AndASecondStartIsRefusedAndShowsTheFirst()
    {
        using var screen = VirtualScreen.Open();
        using var first = StartWindow(screen, "--data-dir", Data, "--scene", "02_MainMenuScreen", "--seconds", "30");
        var stdout = first.StandardOutput.ReadToEndAsync();
        var stderr = first.StandardError.ReadToEndAsync();
        try
        {
            // The line also shows that the first process is up and using this folder. Only then is
            // the second start, with the same folder, sure to meet a running game.
            Assert.True(WaitForLog("raylib: ", 30), "raylib's lines did not reach the log file");
            var (code, _, err) = AppProcess.Run("--data-dir", Data, "--headless", "--frames", "3");
            Assert.Equal(InstanceLock.InUseExitCode, code);
            Assert.Contains("already running", err);
            Assert.True(WaitForLog("brought forward", 15), "the first window was not asked forward");
        }
        finally
        {
            // The game was asked to run for 30 seconds, so it is killed rather than waited for.
            // Its end closes the pipes, which lets the two read tasks complete before their
            // results are used below.
            first.Kill();
            first.WaitForExit(10_000);
        }
        Assert.Equal("", stdout.Result);                  // nothing of raylib's on standard output
        Assert.DoesNotContain("[INF]", stderr.Result);     // the console keeps to warnings and errors
    }

    [NeedsScreenFact]
    public void WindowAutoplay_WithoutMatches_PlaysOneMatchAndEnds_WithOnlyItsSummaryOnStdout()
    {
        using var screen = VirtualScreen.Open();
        using var game = StartWindow(screen, "--data-dir", Data, "--autoplay", "--mode", "3", "--seed", "4");
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        // Disposing a Process does not stop the program, so a game that overruns its three minutes
        // is killed before the test fails.
        if (!game.WaitForExit(180_000)) { game.Kill(); Assert.Fail("the bot did not stop after one match"); }
        Assert.True(game.ExitCode == 0, stderr.Result);
        var line = Assert.Single(stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("match 1 mode=3 ", line);
    }
}
