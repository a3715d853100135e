using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>A fact that needs a screen: the DISPLAY, or Xvfb to make one. Skipped (with the reason) without either.</summary>
public sealed class NeedsScreenFactAttribute : FactAttribute
{
    public NeedsScreenFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && VirtualScreen.FindXvfb() == null)
            Skip = "No DISPLAY and no Xvfb on PATH: install xvfb (tools/setup.sh does) to run the window test";
    }
}

/// <summary>An Xvfb server on a free display number, stopped on dispose.</summary>
public sealed class VirtualScreen : IDisposable
{
    readonly Process? _xvfb;
    public string Display { get; }

    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    VirtualScreen(string display, Process? xvfb) { Display = display; _xvfb = xvfb; }

    /// <summary>The DISPLAY when set, otherwise a new Xvfb screen.</summary>
    public static VirtualScreen Open()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new VirtualScreen(existing, null);
        var xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb not found");
        for (int n = 90 + Environment.ProcessId % 50; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 720x1280x24 -nolisten tcp")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            })!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualScreen($":{n}", p);
            if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
            p.Dispose();
        }
        throw new InvalidOperationException("No free X display number for Xvfb");
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        _xvfb.Dispose();
    }
}

/// <summary>
/// Opens the real window in a child process (raylib's window is process-wide) on the placeholder scene, saves the
/// last frame and checks the picture has the many colours of a drawn scene rather than one flat fill.
/// </summary>
[Collection("Engine")]
public class WindowSmokeTests
{
    [NeedsScreenFact]
    public void Window_DrawsThePlaceholderScene()
    {
        using var screen = VirtualScreen.Open();
        var shot = Path.Combine(Path.GetTempPath(), $"stumpvale-smoke-{Guid.NewGuid():N}.png");
        var probe = Path.Combine(AppContext.BaseDirectory, "Stumpvale.WindowProbe.dll");
        Assert.True(File.Exists(probe), $"window probe not built next to the tests: {probe}");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { probe, "--frames", "30", "--screenshot", shot }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = screen.Display;
            using var child = Process.Start(psi)!;
            var stderr = child.StandardError.ReadToEndAsync();
            var stdout = child.StandardOutput.ReadToEndAsync();
            if (!child.WaitForExit(120_000)) { child.Kill(true); Assert.Fail("the window probe did not finish in 120 s"); }
            string output = stdout.Result, errors = stderr.Result;
            Assert.True(child.ExitCode == 0, $"probe exit {child.ExitCode}\n{output}\n{errors}");

            var m = Regex.Match(output, @"frames=(\d+) .*colours=(\d+)");
            Assert.True(m.Success, $"probe printed no result line:\n{output}\n{errors}");
            Assert.Equal(30, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            // Sky, lit faces, textures, text edges: a drawn frame has thousands of colours, a blank one a single one.
            Assert.True(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) > 200, $"picture looks blank:\n{output}");

            var bytes = File.ReadAllBytes(shot);
            Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "screenshot is not a PNG");
            Assert.Equal(540, ReadBigEndian(bytes, 16));   // IHDR width and height: the portrait window
            Assert.Equal(960, ReadBigEndian(bytes, 20));
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    static int ReadBigEndian(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];
}
