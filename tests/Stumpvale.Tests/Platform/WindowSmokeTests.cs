using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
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
        // Xvfb picks a free display number itself and says which (-displayfd): test runs of several worktrees at
        // once would otherwise race for the same number and one would draw on a screen that the other takes away.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "720x1280x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
                if (!p.HasExited) return new VirtualScreen($":{n}", p);
            }
            if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
            p.Dispose();
        }
        throw new InvalidOperationException("No free X display number for Xvfb");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);

    public void Dispose()
    {
        if (_xvfb == null) return;
        // Asked to stop (SIGTERM), Xvfb removes its lock and socket; killed outright it leaves them behind.
        if (!_xvfb.HasExited) { kill(_xvfb.Id, 15); if (!_xvfb.WaitForExit(5000)) _xvfb.Kill(); _xvfb.WaitForExit(5000); }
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
    public async Task Window_DrawsThePlaceholderScene()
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
            string output = await stdout, errors = await stderr;
            Assert.True(child.ExitCode == 0, $"probe exit {child.ExitCode}\n{output}\n{errors}");

            var m = Regex.Match(output, @"frames=(\d+) .*colours=(\d+)");
            Assert.True(m.Success, $"probe printed no result line:\n{output}\n{errors}");
            Assert.Equal(30, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            // Sky, lit faces, textures, text edges: a drawn frame has thousands of colours, a blank one a single one.
            Assert.True(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) > 200, $"picture looks blank:\n{output}");

            var png = Png.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));   // the portrait window
            Assert.True(png.DistinctColours() > 200);
            // Where things are: sky above the field, the dark panel low on the screen, the orange button in its
            // lower left. An interface drawn upside down or a missing clear shows up here.
            AssertNear((115, 168, 235), png.At(270, 250), "sky");
            var panel = png.At(35, 760);
            Assert.True(panel.r < 90 && panel.g < 90 && panel.b < 90, $"panel should be dark, got {panel}");
            AssertNear((242, 140, 26), png.At(60, 870), "button");
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    [NeedsScreenFact]
    public async Task Window_WiderThanPortrait_KeepsThePlayAreaWhole_BetweenPlainBars()
    {
        using var screen = VirtualScreen.Open();
        var shot = Path.Combine(Path.GetTempPath(), $"stumpvale-wide-{Guid.NewGuid():N}.png");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Stumpvale.WindowProbe.dll"), "--frames", "20", "--size", "720x480", "--screenshot", shot })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = screen.Display;
            using var child = Process.Start(psi)!;
            var stderr = child.StandardError.ReadToEndAsync();
            var stdout = child.StandardOutput.ReadToEndAsync();
            if (!child.WaitForExit(120_000)) { child.Kill(true); Assert.Fail("the window probe did not finish in 120 s"); }
            Assert.True(child.ExitCode == 0, $"probe exit {child.ExitCode}\n{await stdout}\n{await stderr}");

            var png = Png.Read(shot);
            Assert.Equal((720, 480), (png.Width, png.Height));
            // 480 high makes a 270-wide portrait area from x 225 to 495; the bars beside it are one plain colour.
            var bar = png.At(5, 5);
            for (int y = 0; y < 480; y += 7)
                for (int x = 0; x < 220; x += 5)
                {
                    Assert.Equal(bar, png.At(x, y));
                    Assert.Equal(bar, png.At(719 - x, y));
                }
            // The scene is drawn in the middle: sky at the top, as in the portrait window.
            AssertNear((115, 168, 235), png.At(360, 120), "sky");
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

    static void AssertNear((int r, int g, int b) want, (int r, int g, int b) got, string what) =>
        Assert.True(Math.Abs(want.r - got.r) <= 6 && Math.Abs(want.g - got.g) <= 6 && Math.Abs(want.b - got.b) <= 6,
            $"{what}: expected about {want}, got {got}");
}

/// <summary>Just enough PNG reading for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    byte[] _rgb = [];

    public (int r, int g, int b) At(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < _rgb.Length; i += 3) seen.Add(_rgb[i] << 16 | _rgb[i + 1] << 8 | _rgb[i + 2]);
        return seen.Count;
    }

    static int BigEndian(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];

    public static Png Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (!b.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })) throw new InvalidDataException("not a PNG");
        int w = 0, h = 0, channels = 0;
        var idat = new MemoryStream();
        for (int at = 8; at + 8 <= b.Length;)
        {
            int len = BigEndian(b, at);
            string type = System.Text.Encoding.ASCII.GetString(b, at + 4, 4);
            if (type == "IHDR")
            {
                w = BigEndian(b, at + 8); h = BigEndian(b, at + 12);
                if (b[at + 16] != 8 || b[at + 20] != 0) throw new InvalidDataException("only 8-bit, non-interlaced");
                channels = b[at + 17] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("only RGB or RGBA") };
            }
            else if (type == "IDAT") idat.Write(b, at + 8, len);
            else if (type == "IEND") break;
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        var raw = new byte[(stride + 1) * h];
        z.ReadExactly(raw);
        var px = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            int f = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int a = x >= channels ? px[y * stride + x - channels] : 0;
                int up = y > 0 ? px[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? px[(y - 1) * stride + x - channels] : 0;
                int v = raw[y * (stride + 1) + 1 + x];
                v += f switch
                {
                    0 => 0, 1 => a, 2 => up, 3 => (a + up) / 2,
                    4 => Paeth(a, up, c),
                    _ => throw new InvalidDataException($"bad filter {f}"),
                };
                px[y * stride + x] = (byte)v;
            }
        }
        var rgb = new byte[w * h * 3];
        for (int i = 0, j = 0; i < px.Length; i += channels, j += 3) { rgb[j] = px[i]; rgb[j + 1] = px[i + 1]; rgb[j + 2] = px[i + 2]; }
        return new Png { Width = w, Height = h, _rgb = rgb };
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
