namespace Stumpvale.Server.SignIn;

/// <summary>The "SignIn" section of the settings (file, environment or command line).</summary>
public sealed class SignInSettings
{
    public const string Section = "SignIn";

    /// <summary>"sqlite" (one instance, in the data folder) or "postgres" (several instances share it).</summary>
    public string Database { get; set; } = "sqlite";
    /// <summary>The PostgreSQL connection string; for SQLite, a file path overriding the data folder's signin.db.</summary>
    public string? ConnectionString { get; set; }
    /// <summary>Where the token signing and encryption keys live; every instance must see the same folder.</summary>
    public string? KeysPath { get; set; }
    /// <summary>The issuer the tokens name; set it when several instances stand behind one address.</summary>
    public string? Issuer { get; set; }
    public int AccessTokenLifetimeSeconds { get; set; } = 3600;
    public int RefreshTokenLifetimeDays { get; set; } = 30;
    /// <summary>Access tokens whose checked signature and claims are kept (their revocation is still read on every use); 0 turns it off.</summary>
    public int TokenCacheEntries { get; set; } = 10_000;
    /// <summary>How long one is kept at most (and never past its expiry).</summary>
    public int TokenCacheSeconds { get; set; } = 300;
    /// <summary>Plain HTTP is answered only from this machine unless this is off (e.g. behind a TLS proxy on another host).</summary>
    public bool RequireHttpsOffLoopback { get; set; } = true;
}
