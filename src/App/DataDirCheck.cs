using Stumpvale.Platform;

namespace Stumpvale.App;

/// <summary>
/// The data folder from the command line, checked before anything is written there: a file, a path below a file or a
/// folder in a system file system (/proc, /sys, /dev) is a bad option, reported in one line like the others.
/// </summary>
public static class DataDirCheck
{
    static readonly string[] SystemRoots = ["/proc", "/sys", "/dev"];

    /// <summary>The folder made ready (created when missing), or false with the reason.</summary>
    public static bool TryPrepare(string? option, out string folder, out string problem)
    {
        folder = "";
        problem = "";
        if (option != null)
        {
            string full;
            try { full = Path.GetFullPath(option); }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                problem = $"--data-dir '{option}' is not a usable path ({ex.Message})";
                return false;
            }
            if (File.Exists(full))
            {
                problem = $"--data-dir '{option}' is a file, not a folder";
                return false;
            }
            for (var up = Path.GetDirectoryName(full); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
            {
                if (File.Exists(up))
                {
                    problem = $"--data-dir '{option}' is below '{up}', which is a file, not a folder";
                    return false;
                }
                if (Directory.Exists(up)) break;
            }
            if (!OperatingSystem.IsWindows())
            {
                foreach (var root in SystemRoots)
                {
                    if (full == root || full.StartsWith(root + "/", StringComparison.Ordinal))
                    {
                        problem = $"--data-dir '{option}' is in {root}, a system folder; give a folder of your own";
                        return false;
                    }
                }
            }
        }
        try
        {
            folder = DataFolder.Prepare(option);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder {(option ?? DataFolder.Default())} cannot be made ({ex.Message.ReplaceLineEndings(" ")})";
            return false;
        }
    }
}
