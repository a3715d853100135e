namespace Stumpvale.Platform;

/// <summary>Application services of a host without a window: links and quit are recorded, not carried out.</summary>
public sealed class HeadlessApplicationServices(string dataPath) : IApplicationServices
{
    public readonly List<string> OpenedUrls = new();
    public bool QuitCalled { get; private set; }
    public string PersistentDataPath { get; } = dataPath;
    public string Version { get; set; } = ReleaseVersion.Text;
    public RuntimePlatform Platform => RuntimePlatform.Headless;
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public bool OpenUrl(string url) { OpenedUrls.Add(url); return true; }
    public void Quit() => QuitCalled = true;
}
