namespace Stumpvale.Server.Board;

/// <summary>A location's stored value: canonical JSON text (null when empty) and its version (0 when never written).</summary>
public readonly record struct BoardValue(long Version, string? Json);
