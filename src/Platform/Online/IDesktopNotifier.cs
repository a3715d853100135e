namespace Stumpvale.Platform;

/// <summary>Shows a notification on the desktop, outside the game's window.</summary>
public interface IDesktopNotifier
{
    /// <summary>Hands the notification to the desktop; returns at once (the call goes on a worker). Safe from any thread.</summary>
    void Notify(string title, string body);
}
