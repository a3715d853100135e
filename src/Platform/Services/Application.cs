namespace Stumpvale.Platform;

/// <summary>The application: quit, links, platform, version, reachability, data folder, screen capture.</summary>
public static class Application
{
    internal static IApplicationServices? Services;
    static IApplicationServices S => Services ?? throw new InvalidOperationException("No application services: the host sets them up first.");

    public static string persistentDataPath => S.PersistentDataPath;
    public static string version => S.Version;
    public static RuntimePlatform platform => S.Platform;
    public static NetworkReachability internetReachability => S.Reachability;
    public static bool isFocused => Engine.Current.HasFocus;

    public static void OpenURL(string url)
    {
        if (!S.OpenUrl(url)) Log.Warning($"Link not opened: {url}");
    }

    public static void Quit()
    {
        Engine.Current.QuitRequested = true;
        S.Quit();
    }

    /// <summary>Releases assets nothing refers to any more; the renderer drops unused textures.</summary>
    public static void UnloadUnusedAssets() => Engine.Current.Renderer?.ReleaseUnusedAssets();

    /// <summary>Saves the picture of this frame as PNG at the end of the frame (window host; headless logs it). A bare
    /// file name goes into the persistent data folder.</summary>
    public static void CaptureScreenshot(string path) =>
        ScreenCapture.Request(Path.IsPathRooted(path) ? path : Path.Combine(persistentDataPath, path));

    public static void SetServices(IApplicationServices services) => Services = services;
}
