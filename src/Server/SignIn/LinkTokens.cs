using System.Security.Cryptography;
using System.Text;
using Microsoft.EntityFrameworkCore;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// The tokens in mailed links: "id.secret", 16 random bytes to find the row and 32 to prove the link, from
/// RandomNumberGenerator. Only the secret's SHA-256 is stored; it is compared in constant time, and a link is used
/// once (the row is deleted by the one request that uses it).
/// </summary>
public sealed class LinkTokens(TimeProvider time)
{
    public async Task<string> CreateAsync(SignInDbContext db, Account account, string purpose, TimeSpan lifetime, CancellationToken cancel)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var secret = Base64Url(RandomNumberGenerator.GetBytes(32));
        db.MailedLinks.Add(new MailedLink
        {
            Id = id,
            AccountId = account.Id,
            Purpose = purpose,
            Email = account.NormalizedEmail,
            VerifierHash = Digest(secret),
            ExpiresAt = time.GetUtcNow().Add(lifetime).ToUnixTimeSeconds(),
        });
        await db.SaveChangesAsync(cancel);
        return id + "." + secret;
    }

    /// <summary>The live link the token names, or null (malformed, unknown, expired, another purpose or a wrong secret).</summary>
    public async Task<MailedLink?> OpenAsync(SignInDbContext db, string? token, string purpose, CancellationToken cancel)
    {
        if (token == null || token.Length != 32 + 1 + 43 || token[32] != '.') return null;
        var id = token[..32];
        if (!id.All(Uri.IsHexDigit)) return null;
        var link = await db.MailedLinks.AsNoTracking().FirstOrDefaultAsync(l => l.Id == id, cancel);
        if (link == null || link.Purpose != purpose || link.ExpiresAt <= time.GetUtcNow().ToUnixTimeSeconds()) return null;
        var expected = Encoding.ASCII.GetBytes(link.VerifierHash);
        var given = Encoding.ASCII.GetBytes(Digest(token[33..]));
        return CryptographicOperations.FixedTimeEquals(expected, given) ? link : null;
    }

    /// <summary>Uses the link: true for the one caller whose delete took the row.</summary>
    public static async Task<bool> UseAsync(SignInDbContext db, MailedLink link, CancellationToken cancel) =>
        await db.MailedLinks.Where(l => l.Id == link.Id).ExecuteDeleteAsync(cancel) == 1;

    /// <summary>Ends the account's other links of that purpose (a new password ends every older recovery link).</summary>
    public static Task DropAllAsync(SignInDbContext db, string accountId, string purpose, CancellationToken cancel) =>
        db.MailedLinks.Where(l => l.AccountId == accountId && l.Purpose == purpose).ExecuteDeleteAsync(cancel);

    /// <summary>Removes expired rows; called now and then by the mail worker.</summary>
    public Task SweepAsync(SignInDbContext db, CancellationToken cancel)
    {
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        return db.MailedLinks.Where(l => l.ExpiresAt <= now).ExecuteDeleteAsync(cancel);
    }

    static string Digest(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(secret)));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
