namespace Stumpvale.Platform;

/// <summary>The game's per-user data folder, by the conventions of each desktop platform.</summary>
public static class DataFolder
{
    public const string AppName = "Stumpvale";

    /// <summary>The folder for this user on this machine (not created).</summary>
    public static string Default() => DefaultFor(
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <summary>
    /// Linux: $XDG_DATA_HOME/Stumpvale, or ~/.local/share/Stumpvale when the variable is unset or not absolute (the
    /// XDG rule); Windows: %APPDATA%\Stumpvale; macOS: ~/Library/Application Support/Stumpvale.
    /// </summary>
    public static string DefaultFor(RuntimePlatform platform, Func<string, string?> env, string home, string appData)
    {
        switch (platform)
        {
            case RuntimePlatform.WindowsPlayer:
                return Path.Combine(appData, AppName);
            case RuntimePlatform.OSXPlayer:
                return Path.Combine(home, "Library", "Application Support", AppName);
            default:
                var xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppName);
                return Path.Combine(home, ".local", "share", AppName);
        }
    }

    /// <summary>The override when one is given (made absolute), else the platform's folder; created if missing, for its owner only.</summary>
    public static string Prepare(string? overridePath)
    {
        var dir = string.IsNullOrEmpty(overridePath) ? Default() : Path.GetFullPath(overridePath);
        OwnerOnlyFiles.CreateFolder(dir);
        return dir;
    }
}
