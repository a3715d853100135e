namespace Stumpvale.Platform;

/// <summary>The signed-in player's place among every player who has a total, even off the top of the board.</summary>
public readonly record struct PlayerRank(long? Rank, long Count, long? Score);
