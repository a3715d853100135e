namespace Stumpvale.Platform;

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
