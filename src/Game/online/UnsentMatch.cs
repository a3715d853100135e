namespace Stumpvale.Game.Online;

/// <summary>A finished match waiting to go to the server: its record, and the seed token or the day it counts with.</summary>
public sealed record UnsentMatch(string Id, byte[] Record, string? SeedToken, DateOnly? Day, int Score, DateTimeOffset Added);
