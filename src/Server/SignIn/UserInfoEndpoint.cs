using Microsoft.AspNetCore.Authentication;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// The OpenID Connect UserInfo endpoint: the account as it is now, with the claims its access token's scopes allow
/// (sub always, name with profile, email with email). OpenIddict has checked the token (and that it is not revoked).
/// </summary>
public static class UserInfoEndpoint
{
    public static async Task<IResult> Handle(HttpContext ctx, SignInDbContext db)
    {
        var result = await ctx.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        var principal = result.Principal;
        var sub = principal?.GetClaim(Claims.Subject);
        var account = sub == null ? null : await db.Accounts.FindAsync(sub);
        if (principal == null || account == null) return Refuse(Errors.InvalidToken, "The account no longer exists.");
        if (!principal.HasScope(Scopes.OpenId)) return Refuse(Errors.InsufficientScope, "The token was not granted the openid scope.");

        var claims = new Dictionary<string, object>(StringComparer.Ordinal) { [Claims.Subject] = account.Id };
        if (principal.HasScope(Scopes.Profile)) claims[Claims.Name] = account.DisplayName;
        // An address counts as the account's only once a link mailed to it was followed.
        if (principal.HasScope(Scopes.Email) && account.ConfirmedEmail != null)
        {
            claims[Claims.Email] = account.ConfirmedEmail;
            claims[Claims.EmailVerified] = true;
        }
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Json(claims);
    }

    static IResult Refuse(string error, string description) => Results.Challenge(
        new AuthenticationProperties(new Dictionary<string, string?>
        {
            [OpenIddictServerAspNetCoreConstants.Properties.Error] = error,
            [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = description,
        }),
        [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);
}
