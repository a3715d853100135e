namespace Stumpvale.Server.Board;

/// <summary>The player a write is made for: the account's id and its display name as the server knows it.</summary>
public sealed record BoardWriter(string Id, string Name);
