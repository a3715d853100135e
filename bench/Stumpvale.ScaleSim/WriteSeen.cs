namespace Stumpvale.ScaleSim;

/// <summary>What one board write came to, as the game's client saw it.</summary>
readonly record struct WriteSeen(long Expected, bool Committed, long Version, long SentAt);
