using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// The provider's session cookie: the account's id and its security stamp. Each request that reads the cookie checks
/// the stamp against the account's, so a new password ends every session made before it, on every instance.
/// </summary>
public static class AccountCookie
{
    public const string StampClaim = "stumpvale_stamp";

    public static Task SignInAsync(HttpContext ctx, Account account)
    {
        // When the password was last given: prompt=login, max_age and the ID token's auth_time read it.
        var authTime = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var id = new ClaimsIdentity([
            new Claim(Claims.Subject, account.Id), new Claim(StampClaim, account.SecurityStamp),
            new Claim(Claims.AuthenticationTime, authTime, ClaimValueTypes.Integer64)], SignInSetup.AccountScheme);
        return ctx.SignInAsync(SignInSetup.AccountScheme, new ClaimsPrincipal(id));
    }

    public static async Task ValidateAsync(CookieValidatePrincipalContext context)
    {
        var sub = context.Principal?.FindFirstValue(Claims.Subject);
        var stamp = context.Principal?.FindFirstValue(StampClaim) ?? "";
        var db = context.HttpContext.RequestServices.GetRequiredService<SignInDbContext>();
        var account = sub == null ? null : await db.Accounts.FindAsync([sub], context.HttpContext.RequestAborted);
        if (account != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(account.SecurityStamp), Encoding.UTF8.GetBytes(stamp)))
            return;
        context.RejectPrincipal();
        await context.HttpContext.SignOutAsync(SignInSetup.AccountScheme);
    }

    /// <summary>A new stamp for a new password.</summary>
    public static string NewStamp() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
