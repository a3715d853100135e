namespace Stumpvale.Server.Profiles;

/// <summary>A player's stored profile: its JSON and its version (0 when none is kept).</summary>
public readonly record struct StoredProfile(long Version, string? Json);
