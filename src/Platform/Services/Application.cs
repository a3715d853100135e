namespace Stumpvale.Platform;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Headless }

/// <summary>What the application facade asks of the machine; the host supplies it.</summary>
public interface IApplicationServices
{
    string PersistentDataPath { get; }
    string Version { get; }
    RuntimePlatform Platform { get; }
    NetworkReachability Reachability { get; }
    /// <summary>Opens the link with the system handler; false when refused or failed.</summary>
    bool OpenUrl(string url);
    void Quit();
}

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

    /// <summary>Saves the picture of this frame as PNG at the end of the frame (window host; headless logs it).</summary>
    public static void CaptureScreenshot(string path) => ScreenCapture.Request(path);

    public static void SetServices(IApplicationServices services) => Services = services;
}

/// <summary>Pending screen captures, taken by the renderer after the frame is drawn.</summary>
public static class ScreenCapture
{
    static readonly List<string> Pending = new();
    public static void Request(string path) { lock (Pending) Pending.Add(path); }

    internal static string[] Take()
    {
        lock (Pending)
        {
            if (Pending.Count == 0) return [];
            var a = Pending.ToArray();
            Pending.Clear();
            return a;
        }
    }
}
