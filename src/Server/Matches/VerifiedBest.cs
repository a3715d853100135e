namespace Stumpvale.Server.Matches;

/// <summary>A player's highest verified score in one slot, and the match that made it.</summary>
public readonly record struct VerifiedBest(int Score, string Match);
