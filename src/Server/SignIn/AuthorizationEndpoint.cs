using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// The authorization endpoint, after OpenIddict has checked the request: the player's session (signed in, recently
/// enough for prompt=login and max_age), then the consent page, whose answer comes back here. A loopback redirect
/// proves nothing about which program listens on it, so every authorization asks the player, even with a session:
/// otherwise any page on this computer could start one with a listener of its own and get a code unseen.
/// </summary>
public static class AuthorizationEndpoint
{
    public const string DecisionParameter = "stumpvale_consent";
    public const string TicketParameter = "stumpvale_ticket";
    /// <summary>Marks a request sent to the sign-in page to re-authenticate: when it was sent, sealed.</summary>
    public const string ReauthParameter = "stumpvale_reauth";
    /// <summary>How long a consent page (and a re-authentication asked for) stays good.</summary>
    public static readonly TimeSpan TicketLifetime = TimeSpan.FromMinutes(10);

    // Parameters of the provider's own pages, never part of the request that the consent is tied to.
    static readonly HashSet<string> OwnParameters = [DecisionParameter, TicketParameter, ProviderEndpoints.CancelParameter, "__csrf"];

    static readonly string[] GrantedScopes = [Scopes.OpenId, Scopes.Profile, Scopes.Email, Scopes.OfflineAccess];

    public static async Task<IResult> Handle(HttpContext ctx, SignInDbContext db, IAntiforgery af, IDataProtectionProvider dp,
        IOpenIddictApplicationManager apps)
    {
        var request = ctx.GetOpenIddictServerRequest()
            ?? throw new InvalidOperationException("The authorization request was not handled by the provider");
        if ((string?)request[ProviderEndpoints.CancelParameter] == "1")
            return Refuse(Errors.AccessDenied, "The player cancelled the sign-in.");

        var cookie = await ctx.AuthenticateAsync(SignInSetup.AccountScheme);
        var sub = cookie.Succeeded ? cookie.Principal?.FindFirstValue(Claims.Subject) : null;
        var account = sub == null ? null : await db.Accounts.FindAsync(sub);
        long? authTime = long.TryParse(cookie.Principal?.FindFirstValue(Claims.AuthenticationTime), NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : null;
        var now = DateTimeOffset.UtcNow;
        var tickets = dp.CreateProtector("Stumpvale.SignIn.Consent").ToTimeLimitedDataProtector();

        var decision = (string?)request[DecisionParameter];
        if (decision != null)
        {
            // Only the consent page's own form, for this very request and this account, decides.
            if (!HttpMethods.IsPost(ctx.Request.Method) || !await af.IsRequestValidAsync(ctx)
                || account == null || authTime == null
                || !TicketMatches(tickets, (string?)request[TicketParameter], account.Id, request))
                return ProviderPages.Problem(ctx, StatusCodes.Status400BadRequest, "This page has expired",
                    "Nothing was shared. Start signing in again from the game.");
            if (decision == "deny") return Refuse(Errors.AccessDenied, "The player did not allow the sign-in.");
            if (decision != "allow")
                return ProviderPages.Problem(ctx, StatusCodes.Status400BadRequest, "Unknown answer", "Start signing in again from the game.");
            return Issue(request, account, authTime.Value);
        }

        bool none = request.HasPromptValue(PromptValues.None);
        // A session from before sign-ins kept their time has none: it signs in again.
        if (account == null || authTime == null)
        {
            if (none) return Refuse(Errors.LoginRequired, "The player is not signed in.");
            return SignInAgain(request, null);
        }

        bool wantsFresh = request.HasPromptValue(PromptValues.Login)
            || (request.MaxAge is { } maxAge && now.ToUnixTimeSeconds() - authTime.Value > maxAge);
        if (wantsFresh && !Reauthenticated(dp, (string?)request[ReauthParameter], authTime.Value))
        {
            if (none) return Refuse(Errors.LoginRequired, "The player must sign in again.");
            return SignInAgain(request, Seal(dp, now));
        }

        if (none) return Refuse(Errors.ConsentRequired, "The player must allow the sign-in.");
        var app = await apps.FindByClientIdAsync(request.ClientId!) ?? throw new InvalidOperationException("The client was checked by the provider");
        var appName = await apps.GetLocalizedDisplayNameAsync(app) ?? request.ClientId!;
        var ticket = tickets.Protect(TicketPayload(account.Id, request), TicketLifetime);
        return ConsentPage.Render(ctx, af, request, OwnParameters, ticket, appName, account);
    }

    static IResult Issue(OpenIddictRequest request, Account account, long authTime)
    {
        var identity = new ClaimsIdentity(TokenValidationParameters.DefaultAuthenticationType, Claims.Name, Claims.Role);
        identity.SetScopes(request.GetScopes().Intersect(GrantedScopes));
        identity.AddClaim(new Claim(Claims.AuthenticationTime, authTime.ToString(CultureInfo.InvariantCulture), ClaimValueTypes.Integer64));
        ProviderEndpoints.Fill(identity, account);
        return Results.SignIn(new ClaimsPrincipal(identity), authenticationScheme: OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    /// <summary>To the sign-in page, which comes back here with the same request (and the re-authentication mark, when asked).</summary>
    static IResult SignInAgain(OpenIddictRequest request, string? reauth) =>
        Results.Redirect("/account/signin?returnUrl=" + Uri.EscapeDataString(AuthorizeUrl(request, reauth)));

    /// <summary>The authorization request again, as a local address for the sign-in page to come back to.</summary>
    internal static string AuthorizeUrl(OpenIddictRequest request, string? reauth = null)
    {
        var pairs = new List<KeyValuePair<string, string?>>();
        foreach (var (name, value) in request.GetParameters())
        {
            if (OwnParameters.Contains(name) || (reauth != null && name == ReauthParameter)) continue;
            var text = (string?)value;
            if (text != null) pairs.Add(new(name, text));
        }
        if (reauth != null) pairs.Add(new(ReauthParameter, reauth));
        return "/connect/authorize" + QueryString.Create(pairs).ToUriComponent();
    }

    static string Seal(IDataProtectionProvider dp, DateTimeOffset now) =>
        dp.CreateProtector("Stumpvale.SignIn.Reauth").ToTimeLimitedDataProtector()
          .Protect(now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), TicketLifetime);

    /// <summary>True when the player signed in after this request was sent to the sign-in page.</summary>
    static bool Reauthenticated(IDataProtectionProvider dp, string? sealedAt, long authTime)
    {
        if (sealedAt == null) return false;
        try
        {
            var text = dp.CreateProtector("Stumpvale.SignIn.Reauth").ToTimeLimitedDataProtector().Unprotect(sealedAt);
            return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var asked) && authTime >= asked;
        }
        catch (CryptographicException) { return false; }
    }

    static bool TicketMatches(ITimeLimitedDataProtector tickets, string? ticket, string accountId, OpenIddictRequest request)
    {
        if (ticket == null) return false;
        try
        {
            var expected = Encoding.UTF8.GetBytes(TicketPayload(accountId, request));
            var actual = Encoding.UTF8.GetBytes(tickets.Unprotect(ticket));
            return CryptographicOperations.FixedTimeEquals(expected, actual);
        }
        catch (CryptographicException) { return false; }
    }

    /// <summary>The account and a digest of every parameter of the request: a consent answers this request only.</summary>
    static string TicketPayload(string accountId, OpenIddictRequest request)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in request.GetParameters().OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (OwnParameters.Contains(name)) continue;
            text.Append(name).Append('\0').Append((string?)value ?? "").Append('\0');
        }
        return accountId + ":" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    internal static IResult Refuse(string error, string description) => Results.Forbid(
        new AuthenticationProperties(new Dictionary<string, string?>
        {
            [OpenIddictServerAspNetCoreConstants.Properties.Error] = error,
            [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = description,
        }),
        [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);
}
