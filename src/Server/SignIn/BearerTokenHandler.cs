using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using OpenIddict.Validation.AspNetCore;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// The scheme every request is authenticated with. A bearer token seen for the first time goes through the
/// provider's own validation (signature, decryption, lifetime, issuer, and its entry and sign-in in the database);
/// a token it accepted before is taken from <see cref="ValidatedTokens"/>, and its entry and sign-in are read again
/// from the shared database in one query, so a revocation through any instance is refused by this one at once. A
/// token refused, or gone from the database, goes back to the provider's validation, which answers as before.
/// Challenges and refusals are the provider's.
/// </summary>
public sealed class BearerTokenHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder,
    ValidatedTokens cache, SignInReads reads, TimeProvider clock)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Stumpvale.Bearer";

    static string Provider => OpenIddictValidationAspNetCoreDefaults.AuthenticationScheme;

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var token = BearerToken(Request.Headers.Authorization.ToString());
        if (token == null || !cache.Enabled) return Named(await Context.AuthenticateAsync(Provider));

        string key = ValidatedTokens.KeyOf(token);
        if (cache.Find(key) is { } known)
        {
            if (known.Expires > clock.GetUtcNow() && await TokenEntries.AreValidAsync(reads, known.TokenId, known.AuthorizationId, Context.RequestAborted))
                return AuthenticateResult.Success(Copy(known.Ticket));
            // Revoked, or its sign-in ended: the provider says so in its own words.
            cache.Forget(key);
            return Named(await Context.AuthenticateAsync(Provider));
        }

        var result = await Context.AuthenticateAsync(Provider);
        if (result.Succeeded && result.Principal is { } principal
            && principal.GetTokenId() is { Length: > 0 } tokenId && principal.GetExpirationDate() is { } expires)
            cache.Keep(key, new ValidatedToken(Copy(result.Ticket!), tokenId, principal.GetAuthorizationId() is { Length: > 0 } a ? a : null, expires));
        return Named(result);
    }

    // "Bearer TOKEN", as the provider reads it; anything else goes to the provider unread.
    static string? BearerToken(string header)
    {
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[prefix.Length..].Trim();
        return token.Length == 0 ? null : token;
    }

    // Each request gets its own principal and properties: a handler further on may add to them.
    AuthenticationTicket Copy(AuthenticationTicket ticket) =>
        new(ticket.Principal.Clone(), new AuthenticationProperties(new Dictionary<string, string?>(ticket.Properties.Items)), SchemeName);

    AuthenticateResult Named(AuthenticateResult result) =>
        result.Succeeded ? AuthenticateResult.Success(Copy(result.Ticket!)) : result;

    protected override Task HandleChallengeAsync(AuthenticationProperties properties) => Context.ChallengeAsync(Provider, properties);

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) => Context.ForbidAsync(Provider, properties);
}
