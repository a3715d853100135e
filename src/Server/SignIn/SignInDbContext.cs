using Microsoft.EntityFrameworkCore;

namespace Stumpvale.Server.SignIn;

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
