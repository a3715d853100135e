namespace Stumpvale.Platform;

/// <summary>Whether a board's record is verified, and the match behind it (its id, or null when none is verified).</summary>
public readonly record struct RowMark(bool Verified, string? Match);
