namespace Stumpvale.Platform;

/// <summary>The verified marks of one version of a board, by player id.</summary>
public sealed record BoardMarks(string Key, long Version, IReadOnlyDictionary<string, RowMark> Rows);
