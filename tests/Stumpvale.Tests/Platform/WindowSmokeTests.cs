using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// Opens the real window in a child process (raylib's window is process-wide) on each of the game's scenes, saves
/// the last frame and checks the picture: the portrait size, the many colours of a drawn scene rather than one
/// flat fill, and the colours expected where the scene puts its big pieces.
/// </summary>
[Collection("Engine")]
[Trait("Tier", "Window")]
public class WindowSmokeTests(ScreenFixture screen) : IClassFixture<ScreenFixture>
{
    // Each place: a patch centre (x, y from the top, in pixels of the 540x960 window) and what its mean colour must be.
    public static TheoryData<string, int, (int x, int y, string what)[]> Scenes => new()
    {
        // Night sky over the title, grass either side of the pitch.
        { "01_SplashScreen", 2000, [(270, 60, "dark"), (30, 760, "green")] },
        // Green backdrop, the amber PLAY button.
        { "02_MainMenuScreen", 500, [(10, 400, "green"), (150, 600, "amber")] },
        // Grass in the field, the red ball at the foot of the screen.
        { "03_GameScreen", 2000, [(270, 650, "green"), (270, 815, "red")] },
    };

    [NeedsScreenTheory]
    [MemberData(nameof(Scenes))]
    public async Task Window_DrawsTheScene(string scene, int minColours, (int x, int y, string what)[] places)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"stumpvale-smoke-{Guid.NewGuid():N}.png");
        var probe = Path.Combine(AppContext.BaseDirectory, "Stumpvale.WindowProbe.dll");
        Assert.True(File.Exists(probe), $"window probe not built next to the tests: {probe}");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { probe, "--scene", scene, "--frames", "40", "--screenshot", shot }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = screen.Display;
            using var child = Process.Start(psi)!;
            var stderr = child.StandardError.ReadToEndAsync();
            var stdout = child.StandardOutput.ReadToEndAsync();
            if (!child.WaitForExit(120_000)) { child.Kill(true); Assert.Fail("the window probe did not finish in 120 s"); }
            string output = await stdout, errors = await stderr;
            Assert.True(child.ExitCode == 0, $"probe exit {child.ExitCode}\n{output}\n{errors}");
            Assert.DoesNotContain("[Error]", errors);

            var m = Regex.Match(output, @"frames=(\d+) .*colours=(\d+)");
            Assert.True(m.Success, $"probe printed no result line:\n{output}\n{errors}");
            Assert.Equal(40, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));

            var png = Png.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));   // the portrait window
            Assert.True(png.DistinctColours() > minColours, $"{scene}: {png.DistinctColours()} colours, the picture looks blank");
            // An interface drawn upside down, a missing clear or a scene that did not build shows up here.
            foreach (var (x, y, what) in places)
            {
                var (r, g, b) = png.MeanAround(x, y, 4);
                bool ok = what switch
                {
                    "dark" => r + g + b < 3 * 90,
                    "green" => g > r + 15 && g > b + 15,
                    "amber" => r > 160 && g > 100 && b < 110 && r > b + 80,
                    "red" => r > 100 && r > 2 * g && r > 2 * b,
                    _ => throw new ArgumentException(what),
                };
                Assert.True(ok, $"{scene} at ({x}, {y}) should be {what}, got ({r}, {g}, {b})");
            }
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    /// <summary>Runs the window probe under the virtual screen; returns its result line.</summary>
    static async Task<string> Probe(VirtualScreen screen, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stumpvale.WindowProbe.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(120_000)) { child.Kill(true); Assert.Fail("the window probe did not finish in 120 s"); }
        string output = await stdout, errors = await stderr;
        Assert.True(child.ExitCode == 0, $"probe exit {child.ExitCode}\n{output}\n{errors}");
        return output;
    }

    // A landscape window is all game: the match's view reaches its edges, no plain bars beside a column.
    [NeedsScreenFact]
    public async Task Window_WiderThanPortrait_IsFilledByTheScene_ToItsEdges()
    {
        using var screen = VirtualScreen.Open();
        var shot = Path.Combine(Path.GetTempPath(), $"stumpvale-wide-{Guid.NewGuid():N}.png");
        try
        {
            await Probe(screen, "--scene", "03_GameScreen", "--frames", "20", "--size", "720x480", "--screenshot", shot);
            var png = Png.Read(shot);
            Assert.Equal((720, 480), (png.Width, png.Height));
            foreach (var (x0, x1) in new[] { (0, 120), (600, 720) })
            {
                var seen = new HashSet<(int, int, int)>();
                for (int y = 0; y < 480; y += 4)
                    for (int x = x0; x < x1; x += 4)
                        seen.Add(png.At(x, y));
                Assert.True(seen.Count > 20, $"the window's edge from x {x0} to {x1} shows only {seen.Count} colours: a bar, not the scene");
            }
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    // F12 in a maximised landscape window saved the corner of the window (a bar of one colour) before the play area
    // was the whole window; the share sheet's thumbnail is that picture.
    [NeedsScreenFact]
    public async Task ScreenshotKey_InALandscapeWindow_SavesTheWholeDrawnScreen()
    {
        using var screen = VirtualScreen.Open();
        var shot = Path.Combine(Path.GetTempPath(), $"stumpvale-f12-{Guid.NewGuid():N}.png");
        try
        {
            var line = await Probe(screen, "--scene", "02_MainMenuScreen", "--frames", "40", "--size", "1366x768", "--capture-at", "20", "--screenshot", shot);
            var m = Regex.Match(line, @"capture_size=(\d+)x(\d+) capture_colours=(\d+)");
            Assert.True(m.Success, $"no capture in the probe's line: {line}");
            Assert.Equal("1366x768", m.Groups[1].Value + "x" + m.Groups[2].Value);
            Assert.True(int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) > 500, $"the capture looks blank: {line}");
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    [Fact]
    public async Task Window_WithoutADisplay_FailsCleanly()
    {
        // raylib would crash the process here; the host must say why and exit 1 instead.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Stumpvale.WindowProbe.dll"), "--frames", "5" }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(60_000)) { child.Kill(true); Assert.Fail("the probe hung without a display"); }
        Assert.Equal(1, child.ExitCode);
        Assert.Contains("The window could not be opened: no DISPLAY", await stderr);
        Assert.DoesNotContain("frames=", await stdout);
    }

}
