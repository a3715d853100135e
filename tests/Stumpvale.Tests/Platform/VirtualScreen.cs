using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Stumpvale.Tests.Platform;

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
