using Microsoft.EntityFrameworkCore;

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

/// <summary>Accounts and the provider's own tables (applications, authorizations, tokens).</summary>
public sealed class SignInDbContext(DbContextOptions<SignInDbContext> options) : DbContext(options)
{
    public DbSet<Account> Accounts => Set<Account>();
    public DbSet<MailedLink> MailedLinks => Set<MailedLink>();

    protected override void OnModelCreating(ModelBuilder modelBuilder)
    {
        base.OnModelCreating(modelBuilder);
        modelBuilder.Entity<Account>(e =>
        {
            e.HasKey(a => a.Id);
            e.Property(a => a.Id).HasMaxLength(64);
            e.Property(a => a.DisplayName).HasMaxLength(AccountRules.MaxNameLength);
            e.Property(a => a.Email).HasMaxLength(AccountRules.MaxEmailLength);
            e.Property(a => a.NormalizedEmail).HasMaxLength(AccountRules.MaxEmailLength);
            e.Property(a => a.SecurityStamp).HasMaxLength(64);
            e.Ignore(a => a.ConfirmedEmail);
            // Any number of accounts may give an address; one only may have it confirmed (see SignInSchema).
            e.HasIndex(a => a.NormalizedEmail, SignInSchema.EmailIndex);
            e.HasIndex(a => a.NormalizedEmail, SignInSchema.ConfirmedEmailIndex).IsUnique().HasFilter(SignInSchema.ConfirmedFilter);
        });
        modelBuilder.Entity<MailedLink>(e =>
        {
            e.HasKey(l => l.Id);
            e.Property(l => l.Id).HasMaxLength(32);
            e.Property(l => l.AccountId).HasMaxLength(64);
            e.Property(l => l.Purpose).HasMaxLength(16);
            e.Property(l => l.Email).HasMaxLength(AccountRules.MaxEmailLength);
            e.Property(l => l.VerifierHash).HasMaxLength(64);
            e.HasIndex(l => l.AccountId);
        });
    }
}

/// <summary>What an account's fields may hold.</summary>
public static class AccountRules
{
    /// <summary>The stored length of a display name in UTF-16 units; the displayed length is <see cref="DisplayNameRule"/>'s.</summary>
    public const int MaxNameLength = DisplayNameRule.MaxStoredLength;
    public const int MaxEmailLength = 254;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 256;

    public static string NormalizeEmail(string email) => email.Trim().ToLowerInvariant();

    /// <summary>Null when the sign-up fields are acceptable, else what to tell the player.</summary>
    public static string? Check(string name, string email, string password)
    {
        if (DisplayNameRule.Problem(DisplayNameRule.Normalize(name)) is { } nameProblem) return nameProblem;
        var e = email.Trim();
        int at = e.IndexOf('@');
        if (e.Length > MaxEmailLength || at <= 0 || at != e.LastIndexOf('@') || at == e.Length - 1 || e.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            return "Enter a valid e-mail address.";
        if (password.Length < MinPasswordLength) return $"The password needs at least {MinPasswordLength} characters.";
        if (password.Length > MaxPasswordLength) return $"The password can have at most {MaxPasswordLength} characters.";
        return null;
    }
}
