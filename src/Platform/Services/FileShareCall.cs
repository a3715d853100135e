namespace Stumpvale.Platform;

/// <summary>What the file-and-text share service was asked to share, argument by argument.</summary>
public sealed record FileShareCall(string Text, string FilePath, string Url, string Subject, string MimeType, bool Chooser, string ChooserTitle);
