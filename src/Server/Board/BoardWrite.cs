namespace Stumpvale.Server.Board;

/// <summary>The result of a compare-and-set: committed or not, and the value after it either way.</summary>
public readonly record struct BoardWrite(bool Committed, BoardValue Current);
