namespace Stumpvale.Server.SignIn;

/// <summary>
/// A link mailed to an account's address (to confirm it, or to choose a new password). The link carries this row's
/// id and a secret; only the secret's SHA-256 is kept, so a copy of the database opens no account.
/// </summary>
public sealed class MailedLink
{
    public const string Confirm = "confirm";
    public const string Reset = "reset";

    /// <summary>The public half of the link's token: finds the row.</summary>
    public string Id { get; set; } = "";
    public string AccountId { get; set; } = "";
    public string Purpose { get; set; } = "";
    /// <summary>The address (normalised) the link went to: following it proves that one, and no other.</summary>
    public string Email { get; set; } = "";
    /// <summary>Hex SHA-256 of the link's secret half, compared in constant time.</summary>
    public string VerifierHash { get; set; } = "";
    /// <summary>Unix seconds after which the link is refused.</summary>
    public long ExpiresAt { get; set; }
}
