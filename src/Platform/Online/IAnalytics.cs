namespace Stumpvale.Platform;

/// <summary>Analytics: collection switch, user property, user id, events with one text parameter.</summary>
public interface IAnalytics
{
    void SetCollectionEnabled(bool enabled);
    void SetUserProperty(string name, string value);
    void SetUserId(string id);
    void LogEvent(string name, string parameter, string value);
}
