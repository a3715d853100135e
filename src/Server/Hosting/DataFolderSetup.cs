using Stumpvale.Server.Board;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Hosting;

/// <summary>
/// The data folder holds the accounts, the board and the token keys: for the server's user only. Folders are made
/// 0700 and the databases 0600 before anything opens them (SQLite gives its -wal, -shm and -journal files the
/// database's mode), and a data folder left readable by an older server is tightened at start.
/// </summary>
public static class DataFolderSetup
{
    static readonly string[] Kept = [SqliteBoardStore.FileName, "signin.db"];

    /// <summary>Returns what it changed or could not change, for the log once there is one.</summary>
    public static List<string> SecureDataFolder(this WebApplicationBuilder builder)
    {
        var notes = new List<string>();
        var settings = builder.Configuration.GetSection(SignInSettings.Section).Get<SignInSettings>() ?? new SignInSettings();
        DataFolder.ForSignIn(builder.Configuration, builder.Environment.ContentRootPath, out var moved);
        if (moved != null) notes.Add(moved);
        string dataDir = SignInSetup.DataDirOf(builder);
        var folders = new List<string> { dataDir };
        if ((builder.Configuration["Board:Store"] ?? "sqlite").Equals("sqlite", StringComparison.OrdinalIgnoreCase))
            folders.Add(BoardSetup.DataDir(builder.Configuration));
        foreach (var folder in folders.Distinct())
        {
            if (!Directory.Exists(folder)) continue;
            if (OwnerOnlyFiles.IsShared(folder))
            {
                notes.Add($"the data folder {folder} is shared with other users (sticky bit) and left as it is: give the server a folder of its own");
                continue;
            }
            notes.AddRange(OwnerOnlyFiles.Tighten(folder));
            foreach (var entry in Directory.EnumerateFiles(folder))
                if (Kept.Any(k => Path.GetFileName(entry).StartsWith(k, StringComparison.Ordinal))) notes.AddRange(OwnerOnlyFiles.Tighten(entry));
        }

        string keysDir = SignInSetup.KeysDirOf(settings, dataDir);
        OwnerOnlyFiles.CreateFolder(keysDir);
        OwnerOnlyFiles.CreateFolder(SignInSetup.DataProtectionDirOf(keysDir));
        notes.AddRange(OwnerOnlyFiles.Tighten(keysDir, below: true));

        if (SignInSetup.SqliteFileOf(settings, dataDir) is { } accounts)
        {
            if (Path.GetDirectoryName(accounts) is { } parent && Directory.Exists(parent)) OwnerOnlyFiles.CreateFile(accounts);
            foreach (var suffix in (string[])["", "-wal", "-shm", "-journal"]) notes.AddRange(OwnerOnlyFiles.Tighten(accounts + suffix));
        }
        return notes;
    }
}
