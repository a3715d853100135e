using Stumpvale.Platform;

namespace Stumpvale.App;

/// <summary>
/// Keeps the data folder for its owner: earlier versions made it readable by every user of the machine (0755, its
/// files 0644), so at start the folder and the game's own files in it lose the group's and others' rights. Only
/// names the game writes are touched, so a folder given with --data-dir that holds other things keeps them as they
/// are; a folder that others may write to (/tmp) is left alone with a warning, since its files could be swapped
/// under the game.
/// </summary>
public static class PrivateDataFolder
{
    // The game's files, by the start of their names: the profile, the board and their journal files, the log and
    // its rolled files, the sign-in session, the local identity, analytics, settings, window place and lock;
    // moved-aside damaged copies and left-over temporary files start the same way. Screenshots are the player's
    // pictures to share and keep their rights (the folder keeps others out of them).
    static readonly string[] OwnPrefixes =
    [
        Program.PrefsFileName, SqliteRealtimeStore.FileName, Path.GetFileNameWithoutExtension(FileLogSinks.FileName),
        Path.GetFileNameWithoutExtension(TokenFile.TokenName) + ".", LocalSocialLogin.FileName, LocalAnalytics.FileName,
        SettingsFile.FileName, WindowPlacementFile.FileName, Path.GetFileNameWithoutExtension(InstanceLock.FileName) + ".",
        DataFolderFormat.FileName, CrashReports.Prefix, CrashReports.SeenFileName,
    ];

    /// <summary>Narrows the folder and the game's files in it; what cannot be changed is logged and left.</summary>
    public static void Tighten(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(folder);
        if ((mode & (UnixFileMode.OtherWrite | UnixFileMode.StickyBit)) != 0)
        {
            Log.Warning($"The data folder {folder} can be written by other users; choose a folder of your own with --data-dir");
            return;
        }
        OwnerOnlyFiles.Tighten(folder);
        foreach (var path in Directory.EnumerateFiles(folder))
            if (IsOwn(Path.GetFileName(path))) OwnerOnlyFiles.Tighten(path);
    }

    internal static bool IsOwn(string name)
    {
        foreach (var prefix in OwnPrefixes)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }
}
