using System.Diagnostics;
using Stumpvale.Platform;

namespace Stumpvale.App;

/// <summary>
/// Watching a match from the leaderboard: the game starts again on the record (<c>--replay FILE</c>), in a window of
/// its own, on a data folder of its own inside this one ("watching"), so the two never share a profile or a lock.
/// Started directly, with its arguments as a list: nothing passes through a shell.
/// </summary>
public static class ReplayLauncher
{
    public const string FolderName = "watching";

    public static bool Start(string file, string dataDir)
    {
        var exe = Environment.ProcessPath;
        if (exe == null || !File.Exists(file)) return false;
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        // The plain build runs under dotnet, which is told the game's own file first (as it was told at this start).
        if (string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in (string[])["--replay", Path.GetFullPath(file), "--data-dir", Path.Combine(dataDir, FolderName)]) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return false;
            Log.Info($"Watching {file} in a window of its own (process {process.Id})");
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"The match could not be played back: {ex.Message}");
            return false;
        }
    }
}
