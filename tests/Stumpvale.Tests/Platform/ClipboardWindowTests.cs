using System.Diagnostics;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>"Copy text" on the share sheet puts the text on the desktop's real clipboard, where another program reads it.</summary>
[Trait("Tier", "Window")]
[Collection("Engine")]
public class ClipboardWindowTests
{
    /// <summary>
    /// Returns the first xclip on PATH, or null when there is none or PATH is unset. The attribute
    /// uses the same search to skip the test, which is why the test itself can rely on a result.
    /// </summary>
    public static string? FindXclip()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, "xclip");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [NeedsClipboardReaderFact]
    public async Task CopyOnTheShareSheet_FillsTheSystemClipboard()
    {
        // The accents and the line break show whether encoding and newlines survive the trip.
        const string text = "Dreaming of lifting the World Cup? Ünïcode too.\nhttps://store.stumpvale.example/apps/stumpvale";
        using var screen = VirtualScreen.Open();
        var probe = Path.Combine(AppContext.BaseDirectory, "Stumpvale.WindowProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { probe, "--share-copy", text }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        using var child = Process.Start(psi)!;
        // Reading standard error starts now, though the text is used only in failure messages, so
        // that a full pipe cannot block the probe.
        var stderr = child.StandardError.ReadToEndAsync();
        try
        {
            // raylib writes its own warnings to the same output: read up to the probe's line.
            var report = Task.Run(async () =>
            {
                for (string? l; (l = await child.StandardOutput.ReadLineAsync()) != null;)
                    if (l is "copied" or "not copied") return l;
                return null;
            });
            // The delay bounds the wait: a probe that hangs without closing its output would
            // otherwise hold the test up for good.
            var first = await Task.WhenAny(report, Task.Delay(60_000));
            Assert.True(first == report, "the probe never reported the copy");
            var said = await report;
            if (said == null) { child.WaitForExit(10_000); Assert.Fail($"the probe ended without a report (exit {child.ExitCode}):\n{await stderr}"); }
            Assert.Equal("copied", said);

            // Another program on the same display asks for the clipboard; the game's window answers it.
            var read = new ProcessStartInfo(FindXclip()!) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-o", "-selection", "clipboard" }) read.ArgumentList.Add(a);
            read.Environment["DISPLAY"] = screen.Display;
            using var xclip = Process.Start(read)!;
            var got = xclip.StandardOutput.ReadToEndAsync();
            if (!xclip.WaitForExit(10_000)) { xclip.Kill(); Assert.Fail("xclip did not answer in 10 s"); }
            Assert.Equal(text, await got);

            // The probe may quit only now. Under X11 the program that owns the clipboard hands out
            // the text itself, so an earlier exit could leave xclip with nothing.
            await child.StandardInput.WriteLineAsync("done");
            await child.StandardInput.FlushAsync();
            Assert.True(child.WaitForExit(20_000), "the probe did not quit");
            Assert.True(child.ExitCode == 0, $"probe exit {child.ExitCode}\n{await stderr}");
        }
        finally
        {
            // A failed check above can leave the probe running, so it is killed with its children
            // before the display is disposed.
            if (!child.HasExited) { child.Kill(true); child.WaitForExit(5000); }
        }
    }
}
