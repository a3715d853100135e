namespace Stumpvale.Platform;

/// <summary>Push messaging: message and token handlers (called on a worker thread), topic subscription.</summary>
public interface IPushMessaging
{
    event Action<PushMessage>? MessageReceived;
    event Action<string>? TokenReceived;
    void Subscribe(string topic);
}
