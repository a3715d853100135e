namespace Stumpvale.Platform;

/// <summary>A stretch of label text in one style.</summary>
public readonly record struct RichRun(string Text, bool Bold, bool Italic, Color? Color, int? Size);
