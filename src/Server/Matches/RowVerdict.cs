namespace Stumpvale.Server.Matches;

/// <summary>Whether a board's record is verified, and the match to watch behind it.</summary>
public readonly record struct RowVerdict(bool Verified, string? Match);
