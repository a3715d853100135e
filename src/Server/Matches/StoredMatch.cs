namespace Stumpvale.Server.Matches;

/// <summary>A kept match: who sent it and what it claims, its verdict, and the record itself.</summary>
public sealed record StoredMatch(string Id, string Player, int Mode, int Claimed, DateOnly? Day, int? Seed,
    DateTimeOffset Received, MatchState State, int? Score, string? Reason, byte[] Bytes);
