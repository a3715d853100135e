using System.Globalization;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match.Recording;

/// <summary>
/// The last few finished matches, one record file each, in "matches" in the data folder (how many is the
/// KeepMatches setting). The folder is the player's alone (0700 on Unix) and so is every file in it (0600). A file is
/// written whole under a name of its own and then renamed into place, so a game killed while writing leaves no half
/// record; the oldest files beyond the setting are removed. Nothing here stops the game: a folder that cannot be
/// written is logged.
/// </summary>
public static class MatchRecordFolder
{
    public const string FolderName = "matches";
    const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The folder in the game's data folder.</summary>
    public static string PathIn(string dataFolder) => System.IO.Path.Combine(dataFolder, FolderName);

    /// <summary>Writes the record to the data folder's "matches" and keeps the newest of them. Returns the file, or null (logged).</summary>
    public static string? Save(MatchRecord record)
    {
        int keep = Math.Clamp(GameSettings.Current.KeepMatches, 0, GameSettings.MaxKeptMatches);
        if (keep == 0) return null;
        string dataFolder;
        try { dataFolder = Application.persistentDataPath; }
        catch (InvalidOperationException) { return null; }
        if (string.IsNullOrEmpty(dataFolder)) return null;
        try { return Save(record, PathIn(dataFolder), keep); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The match record could not be written to {PathIn(dataFolder)}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Writes the record into <paramref name="folder"/> and removes the oldest records beyond <paramref name="keep"/>.</summary>
    public static string Save(MatchRecord record, string folder, int keep)
    {
        var bytes = MatchRecordCodec.Write(record);
        MakeFolder(folder);
        var c = record.Claimed;
        // Named by when the match began, so the names sort as the matches were played; a second match begun in the
        // same second sorts after the first.
        string time = record.StartedAt.ToUniversalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string rest = string.Create(CultureInfo.InvariantCulture, $"-mode{record.Mode}-score{c.Score}{MatchRecordCodec.FileExtension}");
        string path = System.IO.Path.Combine(folder, time + rest);
        for (int n = 2; n < 100 && File.Exists(path); n++)
            path = System.IO.Path.Combine(folder, time + "." + n.ToString("00", CultureInfo.InvariantCulture) + rest);

        // A name no one else has, made new (never an existing file or link), owner-only from the start.
        string tmp = System.IO.Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerFile;
        try
        {
            using (var fs = new FileStream(tmp, options)) fs.Write(bytes);
            File.Move(tmp, path, overwrite: false);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        Log.Info($"Match recorded in {path} ({bytes.Length} bytes): {c}");
        Prune(folder, keep);
        return path;
    }

    /// <summary>The record files in the folder, newest first (by name, which begins with the match's start).</summary>
    public static IReadOnlyList<string> List(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "*" + MatchRecordCodec.FileExtension)
            .OrderByDescending(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal).ToArray();
    }

    static void MakeFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(folder); return; }
        Directory.CreateDirectory(folder, OwnerFolder);
        // A folder made before (or by hand) is brought back to owner-only.
        if ((File.GetUnixFileMode(folder) & ~OwnerFolder) != 0) File.SetUnixFileMode(folder, OwnerFolder);
    }

    static void Prune(string folder, int keep)
    {
        var files = List(folder);
        for (int i = keep; i < files.Count; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"An old match record could not be removed: {ex.Message}"); }
        }
    }
}
