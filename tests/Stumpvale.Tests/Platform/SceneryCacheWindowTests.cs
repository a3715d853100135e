using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// The scenery's kept picture shows what drawing it every frame shows: the match in the real window, frame for frame
/// the same game time, with the picture kept and without. A copy that lost its depth draws the wicket's feet over the
/// pitch; one kept past a move of the camera shows the old view.
/// </summary>
[Collection("Engine")]
[Trait("Tier", "Window")]
public class SceneryCacheWindowTests(ScreenFixture screen, ITestOutputHelper output) : IClassFixture<ScreenFixture>
{
    // Rounding differs by a level here and there between a picture drawn into a texture and one drawn into the window;
    // a real fault changes far more pixels, and by far more.
    const int Levels = 6;
    const double MostDiffering = 0.001;

    async Task<(Png shot, double bytesPerFrame)> Shoot(bool cache, params string[] extra)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"stumpvale-cache-{Guid.NewGuid():N}.png");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stumpvale.WindowProbe.dll"));
            foreach (var a in new[] { "--scene", "03_GameScreen", "--frames", "50", "--no-msaa", "--fixed-frame", "--scenery-cache", cache ? "on" : "off", "--screenshot", shot })
                psi.ArgumentList.Add(a);
            foreach (var a in extra) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = screen.Display;
            using var child = Process.Start(psi)!;
            var stderr = child.StandardError.ReadToEndAsync();
            var stdout = child.StandardOutput.ReadToEndAsync();
            if (!child.WaitForExit(120_000)) { child.Kill(true); Assert.Fail("the window probe did not finish in 120 s"); }
            string outText = await stdout, errText = await stderr;
            Assert.True(child.ExitCode == 0, $"probe exit {child.ExitCode}\n{outText}\n{errText}");
            Assert.DoesNotContain("scenery is drawn every frame", errText);
            var bytes = double.Parse(Regex.Match(outText, @"steady_bytes_per_frame=([0-9.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
            return (Png.Read(shot), bytes);
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    [NeedsScreenTheory]
    [InlineData("still")]
    [InlineData("after a move of the camera")]
    public async Task TheKeptPicture_LooksAsTheSceneryDrawnEveryFrame(string when)
    {
        string[] extra = when == "still" ? [] : ["--move-camera-at", "30"];
        var (kept, keptBytes) = await Shoot(true, extra);
        var (drawn, drawnBytes) = await Shoot(false, extra);
        Assert.Equal((drawn.Width, drawn.Height), (kept.Width, kept.Height));
        int differing = 0;
        for (int y = 0; y < kept.Height; y++)
            for (int x = 0; x < kept.Width; x++)
            {
                var (r1, g1, b1) = kept.At(x, y);
                var (r2, g2, b2) = drawn.At(x, y);
                if (Math.Abs(r1 - r2) > Levels || Math.Abs(g1 - g2) > Levels || Math.Abs(b1 - b2) > Levels) differing++;
            }
        output.WriteLine($"{when}: {differing} pixels differ by more than {Levels} levels; bytes a frame allocated {keptBytes:0.0} with the picture kept, {drawnBytes:0.0} without");
        Assert.True(differing <= MostDiffering * kept.Width * kept.Height, $"{when}: {differing} pixels differ");
        // Keeping the picture allocates nothing of its own frame to frame (the match's own few one-off bytes aside).
        Assert.Equal(drawnBytes, keptBytes);
    }
}
