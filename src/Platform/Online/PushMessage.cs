namespace Stumpvale.Platform;

/// <summary>A received push message: its notification's title and body (either may be empty).</summary>
public sealed record PushMessage(string Title, string Body);
