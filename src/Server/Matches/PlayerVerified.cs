namespace Stumpvale.Server.Matches;

/// <summary>What a player's record on a board may hold at most, and the match to watch behind it (null: none verified).</summary>
public readonly record struct PlayerVerified(long Allowed, string? Match);
