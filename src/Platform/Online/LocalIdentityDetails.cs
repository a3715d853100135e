namespace Stumpvale.Platform;

/// <summary>What the in-game sign-in panel gives back: a display name and an e-mail address (may be empty).</summary>
public sealed record LocalIdentityDetails(string Name, string Email);
