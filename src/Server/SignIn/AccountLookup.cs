using Microsoft.EntityFrameworkCore;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// Which account an e-mail address stands for. A confirmed address belongs to one account. Until someone confirms it,
/// any number of accounts may have given it; signing in with it reaches the newest of them (a later sign-up with an
/// address nobody confirmed is taken as its owner's latest word), and a recovery link goes to each of them.
/// </summary>
public static class AccountLookup
{
    /// <summary>The account signing in with <paramref name="normalizedEmail"/> reaches, or null.</summary>
    public static async Task<Account?> SignInTargetAsync(SignInDbContext db, string normalizedEmail, CancellationToken cancel)
    {
        var all = await db.Accounts.Where(a => a.NormalizedEmail == normalizedEmail).ToListAsync(cancel);
        return all.FirstOrDefault(a => a.EmailConfirmed) ?? all.OrderByDescending(a => a.CreatedAt).FirstOrDefault();
    }

    /// <summary>The accounts a recovery link for the address goes to: its owner, else those that gave it (newest first, at most <paramref name="max"/>).</summary>
    public static async Task<List<Account>> RecoveryTargetsAsync(SignInDbContext db, string normalizedEmail, int max, CancellationToken cancel)
    {
        var all = await db.Accounts.Where(a => a.NormalizedEmail == normalizedEmail).ToListAsync(cancel);
        if (all.FirstOrDefault(a => a.EmailConfirmed) is { } owner) return [owner];
        return all.OrderByDescending(a => a.CreatedAt).Take(max).ToList();
    }

    /// <summary>The account other than <paramref name="accountId"/> that has the address confirmed, or null.</summary>
    public static Task<Account?> OwnerOtherThanAsync(SignInDbContext db, string normalizedEmail, string accountId, CancellationToken cancel) =>
        db.Accounts.AsNoTracking().FirstOrDefaultAsync(a => a.NormalizedEmail == normalizedEmail && a.EmailConfirmed && a.Id != accountId, cancel);
}
