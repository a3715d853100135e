namespace Stumpvale.Server.Hosting;

/// <summary>
/// The one data folder of both halves (the board's board.db, the sign-in's signin.db and signin-keys):
/// <c>--data-dir</c>, else "data" in the working folder. Older servers kept the sign-in's files in the content
/// root's data folder instead (tools/server.sh split them so); where that folder holds them and the data folder
/// does not, the sign-in keeps using it, with a note to move them.
/// </summary>
public static class DataFolder
{
    public const string Name = "data";
    static readonly string[] SignInFiles = ["signin.db", "signin-keys"];

    public static string Of(IConfiguration config) =>
        Path.GetFullPath(config["data-dir"] is { Length: > 0 } dir ? dir : Name);

    public static string ForSignIn(IConfiguration config, string contentRoot, out string? note)
    {
        note = null;
        string folder = Of(config);
        // A content root of the server's own folder is this server's default; the older one was the working folder,
        // whose data folder is this one. Only a content root given by hand (--contentRoot) had a folder of its own.
        if (config["data-dir"] is { Length: > 0 } || SameFolder(contentRoot, SettingsFolder.OwnFolder)) return folder;
        string old = Path.GetFullPath(Path.Combine(contentRoot, Name));
        if (old == folder || !HoldsSignIn(old) || HoldsSignIn(folder)) return folder;
        note = $"the sign-in's accounts and keys are in {old}, where an older server kept them, and not in the data folder {folder}: " +
               $"they are used from there; move signin.db* and signin-keys into {folder}, or pass --data-dir";
        return old;
    }

    static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);

    static bool HoldsSignIn(string folder) =>
        SignInFiles.Any(f => File.Exists(Path.Combine(folder, f)) || Directory.Exists(Path.Combine(folder, f)));
}
