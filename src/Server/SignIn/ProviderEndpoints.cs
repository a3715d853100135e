using System.Security.Claims;
using System.Text.Json;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Authentication;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using Stumpvale.Server.Hosting;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Stumpvale.Server.SignIn;

/// <summary>The provider's endpoints (after OpenIddict has checked the request) and the profile endpoint.</summary>
public static class ProviderEndpoints
{
    /// <summary>The sign-in page's Cancel button comes back to the authorization endpoint with this parameter.</summary>
    public const string CancelParameter = "stumpvale_cancel";
    public static readonly string[] ProfileFields = ["id", "name", "email"];

    public static void Map(WebApplication app)
    {
        app.MapMethods("/connect/authorize", ["GET", "POST"], AuthorizationEndpoint.Handle);
        app.MapPost("/connect/token", Token);
        app.MapMethods("/connect/userinfo", ["GET", "POST"], UserInfoEndpoint.Handle);
        app.MapMethods("/connect/endsession", ["GET", "POST"], EndSessionEndpoint.Handle);
        app.MapGet("/me", Me).RequireAuthorization();
    }

    static async Task<IResult> Token(HttpContext ctx, SignInDbContext db)
    {
        var request = ctx.GetOpenIddictServerRequest()
            ?? throw new InvalidOperationException("The token request was not handled by the provider");
        if (!request.IsAuthorizationCodeGrantType() && !request.IsRefreshTokenGrantType())
            return Refuse(Errors.UnsupportedGrantType, "Only codes and renewal tokens are exchanged here.");

        var result = await ctx.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        var sub = result.Principal?.GetClaim(Claims.Subject);
        var account = sub == null ? null : await db.Accounts.FindAsync(sub);
        if (account == null) return Refuse(Errors.InvalidGrant, "The account no longer exists.");
        if (account.Suspended) return Refuse(Errors.InvalidGrant, "This account is suspended.");

        // The name and address as they are now, not as they were at sign-in.
        var identity = new ClaimsIdentity(result.Principal!.Claims, TokenValidationParameters.DefaultAuthenticationType, Claims.Name, Claims.Role);
        Fill(identity, account);
        return Results.SignIn(new ClaimsPrincipal(identity), authenticationScheme: OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    internal static void Fill(ClaimsIdentity identity, Account account)
    {
        identity.SetClaim(Claims.Subject, account.Id);
        identity.SetClaim(Claims.Name, identity.HasScope(Scopes.Profile) ? account.DisplayName : null);
        // An address counts once confirmed; before that the tokens carry none.
        bool email = identity.HasScope(Scopes.Email) && account.ConfirmedEmail != null;
        identity.SetClaim(Claims.Email, email ? account.ConfirmedEmail : null);
        identity.SetClaim(Claims.EmailVerified, email ? true : null);
        identity.SetDestinations(_ => [Destinations.AccessToken, Destinations.IdentityToken]);
    }

    static IResult Refuse(string error, string description) => AuthorizationEndpoint.Refuse(error, description);

    /// <summary>
    /// GET /me?fields=id,name,email: the signed-in account, with only the fields asked for (all three when none are
    /// named). The address is given only to a token granted the e-mail scope.
    /// </summary>
    static async Task<IResult> Me(HttpContext ctx, SignInDbContext db, string? fields)
    {
        var sub = ctx.User.FindFirstValue(Claims.Subject);
        var account = sub == null ? null : await db.Accounts.FindAsync(sub);
        if (account == null)
        {
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            return ApiProblem.Of(401, "the account of this token no longer exists; sign in again");
        }
        var asked = FieldsOf(fields);
        bool mayReadEmail = ctx.User.HasScope(Scopes.Email);
        var answer = new Dictionary<string, string>();
        foreach (var f in asked)
        {
            switch (f)
            {
                case "id": answer[f] = account.Id; break;
                case "name": answer[f] = account.DisplayName; break;
                // Empty until confirmed: the field stays, as the game expects it.
                case "email" when mayReadEmail: answer[f] = account.ConfirmedEmail ?? ""; break;
            }
        }
        ctx.Response.Headers.CacheControl = "no-store";
        return TypedResults.Text(JsonSerializer.Serialize(answer), "application/json; charset=utf-8");
    }

    internal static List<string> FieldsOf(string? fields)
    {
        var list = new List<string>();
        if (fields == null) { list.AddRange(ProfileFields); return list; }
        foreach (var f in fields.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (ProfileFields.Contains(f) && !list.Contains(f)) list.Add(f);
        return list;
    }
}
