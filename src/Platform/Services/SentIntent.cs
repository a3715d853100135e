namespace Stumpvale.Platform;

/// <summary>A send intent as it was started: what a phone's share sheet would have been given.</summary>
public sealed record SentIntent(string? Action, string? Type, string? Subject, string? Text, string? Stream, bool Chooser, string? ChooserTitle);
