namespace Stumpvale.Platform;

/// <summary>
/// Files and folders of the data folder, readable by their owner only on Unix (0600 files, 0700 folders): the mode is
/// given when the file is made, so it does not depend on the umask and there is no moment when another user could
/// open it. On Windows the per-user data folder already keeps other users out, and nothing is changed.
/// </summary>
public static class OwnerOnlyFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode GroupAndOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    [System.Runtime.Versioning.UnsupportedOSPlatformGuard("windows")]
    static bool IsUnix => !OperatingSystem.IsWindows();

    /// <summary>Makes the folder, and any missing folder above it, for the owner only; an existing one is left as it is.</summary>
    public static void CreateFolder(string path)
    {
        if (!IsUnix) { Directory.CreateDirectory(path); return; }
        // The mode given to CreateDirectory is the last folder's only: the missing ones above are made one by one.
        var missing = new Stack<string>();
        for (var dir = Path.GetFullPath(path); !string.IsNullOrEmpty(dir) && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir))
            missing.Push(dir);
        while (missing.TryPop(out var dir)) Directory.CreateDirectory(dir, FolderMode);
    }

    /// <summary>
    /// Opens a file for writing, made for the owner only when it is new. An existing file that others could read (a
    /// left-over temporary file of an earlier version) is narrowed through the open handle before anything is written.
    /// </summary>
    public static FileStream Open(string path, FileMode mode = System.IO.FileMode.Create, FileAccess access = FileAccess.Write, FileShare share = FileShare.Read)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (IsUnix) options.UnixCreateMode = FileMode;
        var stream = new FileStream(path, options);
        if (IsUnix)
        {
            try
            {
                var now = File.GetUnixFileMode(stream.SafeFileHandle);
                if ((now & GroupAndOthers) != 0) File.SetUnixFileMode(stream.SafeFileHandle, now & ~GroupAndOthers);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }
        return stream;
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = Open(path);
        fs.Write(bytes);
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void AppendAllText(string path, string text)
    {
        using var fs = Open(path, System.IO.FileMode.Append);
        fs.Write(System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Makes an empty owner-only file where there is none, for a library that creates its files with the usual mode
    /// (SQLite takes the mode of the database file for its journal, WAL and shared-memory files as well). A file
    /// that cannot be made here is left to the library, which reports why in its own words.
    /// </summary>
    public static void Prepare(string path)
    {
        if (!IsUnix || File.Exists(path)) return;
        try { using var _ = new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode }); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* made meanwhile by another process, or not makeable here */ }
    }

    /// <summary>
    /// Takes the group's and others' rights off an existing file or folder (0644 becomes 0600, 0755 becomes 0700).
    /// Links are not followed and left as they are; a file of another user cannot be changed and is reported, not
    /// an error. True when the entry is now for its owner only.
    /// </summary>
    public static bool Tighten(string path)
    {
        if (!IsUnix) return true;
        try
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (!info.Exists || info.LinkTarget != null) return false;
            var now = info.UnixFileMode;
            if ((now & GroupAndOthers) == 0) return true;
            info.UnixFileMode = now & ~GroupAndOthers;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} stays readable by other users: its rights could not be changed ({ex.Message})");
            return false;
        }
    }

    /// <summary>True when neither the group nor others have any right on the entry (always on Windows).</summary>
    public static bool IsOwnerOnly(string path) => !IsUnix || (File.GetUnixFileMode(path) & GroupAndOthers) == 0;
}
