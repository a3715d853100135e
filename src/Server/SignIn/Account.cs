namespace Stumpvale.Server.SignIn;

/// <summary>A player's account on the provider; the id is the subject of every token issued for it.</summary>
public sealed class Account
{
    public string Id { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string Email { get; set; } = "";
    /// <summary>The address in the form used to find the account (trimmed, lower case).</summary>
    public string NormalizedEmail { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public DateTimeOffset CreatedAt { get; set; }
    /// <summary>Set once a link mailed to the address was followed; until then the address is not the account's.</summary>
    public bool EmailConfirmed { get; set; }
    /// <summary>Changes with the password: a session cookie made under another stamp is no longer taken.</summary>
    public string SecurityStamp { get; set; } = "";

    /// <summary>The address as others may be told it: only once confirmed.</summary>
    public string? ConfirmedEmail => EmailConfirmed ? Email : null;
    /// <summary>Set by an operator: the account cannot sign in, renew its tokens or write the board.</summary>
    public bool Suspended { get; set; }
}
