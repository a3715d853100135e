namespace Stumpvale.Platform;

/// <summary>A seed the server handed out for one match, good until <see cref="Expires"/>, and the token that proves it.</summary>
public sealed record MatchSeed(int Seed, DateTimeOffset Expires, string Token);
