using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>A theory that needs a screen: the DISPLAY, or Xvfb to make one. Skipped (with the reason) without either.</summary>
public sealed class NeedsScreenTheoryAttribute : TheoryAttribute
{
    public NeedsScreenTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && VirtualScreen.FindXvfb() == null)
            Skip = "No DISPLAY and no Xvfb on PATH: install xvfb (tools/setup.sh does) to run the window test";
    }
}

/// <summary>A fact that needs a screen, skipped like <see cref="NeedsScreenTheoryAttribute"/> without one.</summary>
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

    public static string? FindXvfb() => FindOnPath("Xvfb");

    /// <summary>Where a program on PATH is, or null.</summary>
    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, program);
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
        // Xvfb picks a free display number itself and writes it once it listens, so two test runs on one
        // machine cannot take the same number between a check and the start. Without -noreset it resets when its
        // last client leaves, and the window host's own probe of the display is such a client.
        var p = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -noreset -screen 0 720x1280x24 -nolisten tcp")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && !p.HasExited)
            return new VirtualScreen($":{n}", p);
        if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
        p.Dispose();
        throw new InvalidOperationException("Xvfb did not start");
    }

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int signal);
    const int SigTerm = 15;

    // Asked to stop (SIGTERM) so Xvfb takes its lock file and socket away; killed only if it will not go.
    public void Dispose()
    {
        if (_xvfb == null) return;
        if (!_xvfb.HasExited)
        {
            kill(_xvfb.Id, SigTerm);
            if (!_xvfb.WaitForExit(5000)) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        }
        _xvfb.Dispose();
    }
}

/// <summary>
/// Opens the real window in a child process (raylib's window is process-wide) on each of the game's scenes, saves
/// the last frame and checks the picture: the portrait size, the many colours of a drawn scene rather than one
/// flat fill, and the colours expected where the scene puts its big pieces.
/// </summary>
/// <summary>One virtual screen for all the window tests of a run, opened when the first one needs it.</summary>
public sealed class ScreenFixture : IDisposable
{
    readonly Lazy<VirtualScreen> _screen = new(VirtualScreen.Open);
    public string Display => _screen.Value.Display;
    public void Dispose() { if (_screen.IsValueCreated) _screen.Value.Dispose(); }
}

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

    /// <summary>The mean colour of the square of pixels within <paramref name="radius"/> of (x, y).</summary>
    public (int r, int g, int b) MeanAround(int x, int y, int radius)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int yy = Math.Max(0, y - radius); yy <= Math.Min(Height - 1, y + radius); yy++)
            for (int xx = Math.Max(0, x - radius); xx <= Math.Min(Width - 1, x + radius); xx++)
            {
                var c = At(xx, yy);
                r += c.r; g += c.g; b += c.b; n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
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
