namespace Stumpvale.Server.Board;

/// <summary>A player's global standing: rank 1 is the best total; null rank when the player has no total yet.</summary>
public readonly record struct PlayerRank(long? Rank, long Count, long? Score);
