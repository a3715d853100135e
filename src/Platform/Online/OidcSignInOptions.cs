namespace Stumpvale.Platform;

/// <summary>Where the sign-in provider is and how long a login may take; from the settings.</summary>
public sealed class OidcSignInOptions
{
    /// <summary>The provider's base address (the Stumpvale server); its issuer must be this very address.</summary>
    public required Uri Authority { get; init; }
    public string ClientId { get; init; } = "stumpvale-desktop";
    /// <summary>A login with no answer from the browser in this time counts as cancelled.</summary>
    public TimeSpan LoginTimeout { get; init; } = TimeSpan.FromMinutes(3);
    /// <summary>Where the renewal token is kept between runs; null keeps nothing (the player signs in every run).</summary>
    public string? DataFolder { get; init; }
    /// <summary>How long a sign-out waits for the provider to revoke the session before it gives up.</summary>
    public TimeSpan RevocationTimeout { get; init; } = TimeSpan.FromSeconds(10);
}
