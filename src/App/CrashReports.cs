using System.Globalization;
using System.Text;
using Stumpvale.Platform;

namespace Stumpvale.App;

/// <summary>
/// Reports of the game stopping on an error, kept in the data folder as crash-YYYYMMDD-HHMMSS-mmm.txt: what happened,
/// the version, the system, the last lines of the log, with the player's personal data taken out. The next start
/// says it found one (the newest it has not told of yet, remembered in crash.seen); the last few are kept.
/// </summary>
public sealed class CrashReports(string dataFolder)
{
    public const string Prefix = "crash-", Extension = ".txt", SeenFileName = "crash.seen";
    public const int Kept = 5;

    public string Folder { get; } = dataFolder;

    /// <summary>Writes a report; its path, or null (with the reason on standard error) when the folder takes no writes.</summary>
    public string? Write(Exception error, string what, IReadOnlyList<string> lastLogLines, PersonalData personal, DateTimeOffset now)
    {
        var b = new StringBuilder();
        b.AppendLine(CultureInfo.InvariantCulture, $"Stumpvale {ReleaseVersion.Text} stopped on an error");
        b.AppendLine(CultureInfo.InvariantCulture, $"When: {now.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC");
        b.AppendLine(CultureInfo.InvariantCulture, $"System: {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
        b.AppendLine(CultureInfo.InvariantCulture, $"What: {what}");
        b.AppendLine();
        b.AppendLine("Error:");
        b.AppendLine(error.ToString());
        b.AppendLine();
        b.AppendLine(CultureInfo.InvariantCulture, $"The last {lastLogLines.Count} lines of the log:");
        foreach (var line in lastLogLines) b.AppendLine(line);
        string text = personal.Scrub(b.ToString());

        // Named by the time to the millisecond, so the names sort as the reports were made.
        string NameAt(DateTimeOffset t) => Path.Combine(Folder, Prefix + t.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + Extension);
        string path = NameAt(now);
        for (var t = now; File.Exists(path);) path = NameAt(t = t.AddMilliseconds(1));
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // For the player's eyes only, like the rest of the folder.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new StreamWriter(path, new UTF8Encoding(false), options)) f.Write(text);
            Prune();
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { Console.Error.WriteLine($"stumpvale: the crash report could not be written to {Folder} ({ex.Message})"); } catch (IOException) { }
            return null;
        }
    }

    /// <summary>The reports in the folder, oldest first (their names sort by time).</summary>
    public IReadOnlyList<string> All()
    {
        try
        {
            return [.. Directory.GetFiles(Folder, Prefix + "*" + Extension).Order(StringComparer.Ordinal)];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>The newest report not yet told of at a start, or null.</summary>
    public string? Unseen()
    {
        var newest = All().LastOrDefault();
        if (newest == null) return null;
        string seen = "";
        try { seen = File.ReadAllText(Path.Combine(Folder, SeenFileName)).Trim(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return string.CompareOrdinal(Path.GetFileName(newest), seen) > 0 ? newest : null;
    }

    /// <summary>Remembers that the start has told of this report (false when the folder takes no writes).</summary>
    public bool MarkSeen(string report)
    {
        try
        {
            OwnerOnlyFiles.WriteAllText(Path.Combine(Folder, SeenFileName), Path.GetFileName(report) + "\n");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    void Prune()
    {
        var all = All();
        for (int i = 0; i < all.Count - Kept; i++)
        {
            try { File.Delete(all[i]); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
