namespace Stumpvale.Platform;

/// <summary>One line of the local analytics file.</summary>
internal sealed record AnalyticsLine(string at, string kind, string name, string value);
