namespace Stumpvale.Game.Frontend;

/// <summary>One key the game answers to on every screen: its name as a player reads it, and what it does.</summary>
public sealed record GameKey(string Name, string Does);
