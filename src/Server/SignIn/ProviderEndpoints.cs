using System.Security.Claims;
using System.Text.Json;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Authentication;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Stumpvale.Server.SignIn;

/// <summary>The authorization and token endpoints (after OpenIddict has checked the request) and the profile endpoint.</summary>
public static class ProviderEndpoints
{
    /// <summary>The sign-in page's Cancel button comes back to the authorization endpoint with this parameter.</summary>
    public const string CancelParameter = "stumpvale_cancel";
    public static readonly string[] ProfileFields = ["id", "name", "email"];
    static readonly string[] GrantedScopes = [Scopes.OpenId, Scopes.Profile, Scopes.Email, Scopes.OfflineAccess];

    public static void Map(WebApplication app)
    {
        app.MapMethods("/connect/authorize", ["GET", "POST"], Authorize);
        app.MapPost("/connect/token", Token);
        app.MapGet("/me", Me).RequireAuthorization();
    }

    static async Task<IResult> Authorize(HttpContext ctx, SignInDbContext db)
    {
        var request = ctx.GetOpenIddictServerRequest()
            ?? throw new InvalidOperationException("The authorization request was not handled by the provider");
        if ((string?)request[CancelParameter] == "1")
            return Refuse(Errors.AccessDenied, "The player cancelled the sign-in.");

        var cookie = await ctx.AuthenticateAsync(SignInSetup.AccountScheme);
        var sub = cookie.Succeeded ? cookie.Principal?.FindFirstValue(Claims.Subject) : null;
        var account = sub == null ? null : await db.Accounts.FindAsync(sub);
        if (account == null)
        {
            if (request.HasPromptValue(PromptValues.None)) return Refuse(Errors.LoginRequired, "The player is not signed in.");
            return Results.Redirect("/account/signin?returnUrl=" + Uri.EscapeDataString(AuthorizeUrl(request)));
        }

        // A first-party client: no consent screen, the scopes asked for are granted.
        var identity = new ClaimsIdentity(TokenValidationParameters.DefaultAuthenticationType, Claims.Name, Claims.Role);
        identity.SetScopes(request.GetScopes().Intersect(GrantedScopes));
        Fill(identity, account);
        return Results.SignIn(new ClaimsPrincipal(identity), authenticationScheme: OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    /// <summary>The authorization request again, as a local address for the sign-in page to come back to.</summary>
    internal static string AuthorizeUrl(OpenIddictRequest request)
    {
        var pairs = new List<KeyValuePair<string, string?>>();
        foreach (var (name, value) in request.GetParameters())
        {
            if (name == CancelParameter) continue;
            var text = (string?)value;
            if (text != null) pairs.Add(new(name, text));
        }
        return "/connect/authorize" + QueryString.Create(pairs).ToUriComponent();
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

    static void Fill(ClaimsIdentity identity, Account account)
    {
        identity.SetClaim(Claims.Subject, account.Id);
        identity.SetClaim(Claims.Name, identity.HasScope(Scopes.Profile) ? account.DisplayName : null);
        identity.SetClaim(Claims.Email, identity.HasScope(Scopes.Email) ? account.Email : null);
        identity.SetDestinations(_ => [Destinations.AccessToken, Destinations.IdentityToken]);
    }

    static IResult Refuse(string error, string description) => Results.Forbid(
        new AuthenticationProperties(new Dictionary<string, string?>
        {
            [OpenIddictServerAspNetCoreConstants.Properties.Error] = error,
            [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = description,
        }),
        [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);

    /// <summary>
    /// GET /me?fields=id,name,email: the signed-in account, with only the fields asked for (all three when none are
    /// named). The address is given only to a token granted the e-mail scope.
    /// </summary>
    static async Task<IResult> Me(HttpContext ctx, SignInDbContext db, string? fields)
    {
        var sub = ctx.User.FindFirstValue(Claims.Subject);
        var account = sub == null ? null : await db.Accounts.FindAsync(sub);
        if (account == null) return Results.Unauthorized();
        var asked = FieldsOf(fields);
        bool mayReadEmail = ctx.User.HasScope(Scopes.Email);
        var answer = new Dictionary<string, string>();
        foreach (var f in asked)
        {
            switch (f)
            {
                case "id": answer[f] = account.Id; break;
                case "name": answer[f] = account.DisplayName; break;
                case "email" when mayReadEmail: answer[f] = account.Email; break;
            }
        }
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Text(JsonSerializer.Serialize(answer), "application/json; charset=utf-8");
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
