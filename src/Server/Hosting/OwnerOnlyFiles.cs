namespace Stumpvale.Server.Hosting;

/// <summary>
/// Files and folders for the server's user only on Unix (0600 and 0700): made so at creation, and existing ones
/// tightened (group and other bits taken away, the owner's left as they are). Nothing is done on Windows, where a
/// new file inherits the folder's access list.
/// </summary>
public static class OwnerOnlyFiles
{
    const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
    const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and its missing parents) as 0700; an existing one is left to <see cref="Tighten"/>.</summary>
    public static string CreateFolder(string path)
    {
        var full = Path.GetFullPath(path);
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(full);
        else Directory.CreateDirectory(full, FolderMode);
        return full;
    }

    /// <summary>Creates an empty file as 0600 when there is none, so a database opened on it later keeps that mode.</summary>
    public static void CreateFile(string path)
    {
        if (OperatingSystem.IsWindows() || File.Exists(path)) return;
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode };
        try { using var _ = new FileStream(path, options); }
        catch (IOException) when (File.Exists(path)) { }
    }

    /// <summary>
    /// Takes the group and other bits off <paramref name="path"/> (and, with <paramref name="below"/>, off everything
    /// under a folder); symbolic links are not followed. Returns a line for each change or failure, for the log.
    /// </summary>
    public static List<string> Tighten(string path, bool below = false)
    {
        var notes = new List<string>();
        if (OperatingSystem.IsWindows()) return notes;
        TightenOne(path, notes);
        if (below && Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null)
        {
            try
            {
                foreach (var entry in Directory.EnumerateFileSystemEntries(path, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
                    TightenOne(entry, notes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { notes.Add($"could not read {path}: {ex.Message}"); }
        }
        return notes;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void TightenOne(string path, List<string> notes)
    {
        try
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (!info.Exists || info.LinkTarget != null) return;
            var mode = info.UnixFileMode;
            if ((mode & Others) == 0) return;
            File.SetUnixFileMode(path, mode & ~Others);
            notes.Add($"{path} was readable by others ({Octal(mode)}); now {Octal(mode & ~Others)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            notes.Add($"could not make {path} the owner's only: {ex.Message}");
        }
    }

    public static string Octal(UnixFileMode mode) => Convert.ToString((int)mode & 0xFFF, 8).PadLeft(4, '0');

    /// <summary>Whether others are meant to share the folder (the sticky bit, as on /tmp): it is then left as it is.</summary>
    public static bool IsShared(string folder) =>
        !OperatingSystem.IsWindows() && Directory.Exists(folder) && (new DirectoryInfo(folder).UnixFileMode & UnixFileMode.StickyBit) != 0;
}
