using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// Password hashes (ASP.NET Core Identity's PBKDF2-HMAC-SHA512 with the iterations of the settings). A hash made with
/// fewer iterations still verifies, and asks to be made again.
/// </summary>
public sealed class AccountPasswords
{
    readonly PasswordHasher<Account> _hasher;
    // Checked against when no account has the address, so a wrong address costs as long as a wrong password.
    readonly string _dummyHash;

    public AccountPasswords(AccountSettings settings)
    {
        _hasher = new PasswordHasher<Account>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = settings.PasswordIterations,
        }));
        _dummyHash = _hasher.HashPassword(new Account(), Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));
    }

    public string Hash(Account account, string password) => _hasher.HashPassword(account, password);

    /// <summary>The password against the account's hash, or against a stand-in when there is no account (always failed).</summary>
    public PasswordVerificationResult Verify(Account? account, string password)
    {
        var verdict = _hasher.VerifyHashedPassword(account ?? new Account(), account?.PasswordHash ?? _dummyHash, password);
        return account == null ? PasswordVerificationResult.Failed : verdict;
    }
}
