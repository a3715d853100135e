namespace Stumpvale.Server.Matches;

/// <summary>A seed handed out for one match: the seed, when it was handed out, and the token that proves both.</summary>
public sealed record HandedSeed(int Seed, DateTimeOffset Issued, DateTimeOffset Expires, string Token);
