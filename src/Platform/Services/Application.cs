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

    /// <summary>Saves the picture of this frame as PNG at the end of the frame (window host; headless logs it). A bare
    /// file name goes into the persistent data folder.</summary>
    public static void CaptureScreenshot(string path) =>
        ScreenCapture.Request(Path.IsPathRooted(path) ? path : Path.Combine(persistentDataPath, path));

    public static void SetServices(IApplicationServices services) => Services = services;
}

/// <summary>Reads back the picture the renderer has just drawn; RGBA8 rows from the top.</summary>
public interface IScreenReader
{
    /// <summary>The whole screen, or null when it cannot be read.</summary>
    (byte[] rgba, int width, int height)? ReadScreen();
}

/// <summary>Pending screen captures, taken by the renderer after the frame is drawn, and reading the frame into a picture.</summary>
public static class ScreenCapture
{
    static readonly List<string> Pending = new();
    public static void Request(string path) { lock (Pending) Pending.Add(path); }

    /// <summary>
    /// Copies the screen rectangle (x, y, w, h; y from the bottom, as the screen's pixels) into <paramref name="target"/>
    /// at (destX, destY). Meant for the end of the frame, after drawing. False, with a log line, without a screen to read.
    /// </summary>
    public static bool ReadPixels(Texture2D target, int x, int y, int w, int h, int destX, int destY)
    {
        if (target.Pixels == null) throw new ArgumentException("The picture must hold pixels.", nameof(target));
        if (Engine.Current.Renderer is not IScreenReader reader)
        {
            Log.Warning("No screen to read the picture from (no window)");
            return false;
        }
        var shot = reader.ReadScreen();
        if (shot is not { } s)
        {
            Log.Error("The screen could not be read");
            return false;
        }
        for (int row = 0; row < h; row++)
        {
            // Both pictures keep rows from the top; the rectangle is given from the bottom.
            int sy = s.height - 1 - (y + row), ty = target.height - 1 - (destY + row);
            if (sy < 0 || sy >= s.height || ty < 0 || ty >= target.height) continue;
            int x0 = Math.Max(0, Math.Max(x, x + (0 - destX))), x1 = Math.Min(Math.Min(s.width, x + w), x + (target.width - destX));
            if (x1 <= x0) continue;
            Buffer.BlockCopy(s.rgba, (sy * s.width + x0) * 4, target.Pixels, (ty * target.width + destX + (x0 - x)) * 4, (x1 - x0) * 4);
        }
        target.MarkChanged();
        return true;
    }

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

/// <summary>Encodes pictures for files.</summary>
public static class ImageConversion
{
    /// <summary>The picture as PNG bytes; null (logged) when it cannot be encoded.</summary>
    public static byte[]? EncodeToPNG(Texture2D picture)
    {
        if (picture.Pixels == null) { Log.Error($"Picture '{picture.name}' has no pixels to encode"); return null; }
        var png = RaylibRenderer.EncodePng(picture.Pixels, picture.width, picture.height);
        if (png == null) Log.Error($"Picture '{picture.name}' could not be encoded as PNG");
        return png;
    }
}
