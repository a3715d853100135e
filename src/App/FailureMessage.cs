using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stumpvale.App;

/// <summary>
/// Tells the player plainly that the game could not start or stopped on an error: always on standard error, and in
/// a dialog where the desktop has one (zenity or kdialog on Linux, a message box on Windows, osascript on macOS) when
/// the game was started with a window, since a game started from the menu has no console anyone reads.
/// </summary>
public static class FailureMessage
{
    public const string Title = "Stumpvale";

    /// <summary>Which dialog program was used, for tests and the log; null when only the console got it.</summary>
    public static string? Show(string message, bool dialog, string? consoleLine = null)
    {
        try { Console.Error.WriteLine("stumpvale: " + (consoleLine ?? message.ReplaceLineEndings(" "))); } catch (IOException) { }
        if (!dialog) return null;
        try { return ShowDialog(message); }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    static string? ShowDialog(string message)
    {
        if (OperatingSystem.IsWindows())
        {
            MessageBoxW(0, message, Title, 0x10 /* MB_ICONERROR */);
            return "MessageBox";
        }
        if (OperatingSystem.IsMacOS())
        {
            // The text goes in as an argument, never into the script's source.
            return Run("osascript", ["-e", "on run argv", "-e", $"display alert \"{Title}\" message (item 1 of argv) as critical", "-e", "end run", message])
                ? "osascript" : null;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return null;
        if (Run("zenity", ["--error", "--title=" + Title, "--no-markup", "--width=460", "--text=" + message])) return "zenity";
        if (Run("kdialog", ["--title", Title, "--error", message])) return "kdialog";
        return null;
    }

    // True when the program was found and ran; it returns once the player has closed its dialog.
    static bool Run(string program, IReadOnlyList<string> args)
    {
        string? path = FindOnPath(program);
        if (path == null) return false;
        var psi = new ProcessStartInfo(path) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) return false;
        p.WaitForExit();
        // zenity and kdialog answer 0 or 1 (closed); anything else means no dialog could be shown (no display).
        return p.ExitCode is 0 or 1;
    }

    static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [DllImport("user32.dll", CharSet = CharSet.Unicode)]
    static extern int MessageBoxW(nint owner, string text, string caption, uint type);
}
