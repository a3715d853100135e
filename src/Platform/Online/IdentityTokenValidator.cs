using System.Security.Claims;
using Duende.IdentityModel.OidcClient;
using Duende.IdentityModel.OidcClient.Results;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Stumpvale.Platform;

/// <summary>
/// Checks an ID token before the sign-in library takes anything from it (OpenID Connect Core §3.1.3.7): signed with
/// one of the provider's keys from its discovery document, issued by the provider the game was given, for this game,
/// and not expired. A token that fails a check is refused with a short reason that never quotes the token.
/// </summary>
internal sealed class IdentityTokenValidator(string issuer, string clientId) : IIdentityTokenValidator
{
    // Asymmetric signatures only: "none" and the shared-secret algorithms would let anyone who knows the client's
    // (public) identity make a token.
    static readonly string[] SignatureAlgorithms =
    [
        SecurityAlgorithms.RsaSha256, SecurityAlgorithms.RsaSha384, SecurityAlgorithms.RsaSha512,
        SecurityAlgorithms.RsaSsaPssSha256, SecurityAlgorithms.RsaSsaPssSha384, SecurityAlgorithms.RsaSsaPssSha512,
        SecurityAlgorithms.EcdsaSha256, SecurityAlgorithms.EcdsaSha384, SecurityAlgorithms.EcdsaSha512,
    ];

    readonly JsonWebTokenHandler _handler = new();

    public async Task<IdentityTokenValidationResult> ValidateAsync(string identityToken, OidcClientOptions options, CancellationToken cancellationToken = default)
    {
        var raw = options.ProviderInformation?.KeySet?.RawData;
        if (string.IsNullOrEmpty(raw)) return Refused("the provider named no signing keys");
        IList<SecurityKey> keys;
        try { keys = new JsonWebKeySet(raw).GetSigningKeys(); }
        catch (ArgumentException) { return Refused("the provider's signing keys cannot be read"); }

        var parameters = new TokenValidationParameters
        {
            ValidIssuer = issuer,
            ValidAudience = clientId,
            IssuerSigningKeys = keys,
            ValidAlgorithms = SignatureAlgorithms,
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateLifetime = true,
            ClockSkew = options.ClockSkew,
        };
        var result = await _handler.ValidateTokenAsync(identityToken, parameters).ConfigureAwait(false);
        if (!result.IsValid)
        {
            return result.Exception switch
            {
                // The sign-in library reads this one error as "keys may have changed".
                SecurityTokenSignatureKeyNotFoundException or SecurityTokenInvalidSignatureException => Refused("invalid_signature"),
                SecurityTokenInvalidIssuerException => Refused("the ID token was issued by another provider"),
                SecurityTokenInvalidAudienceException => Refused("the ID token is for another application"),
                SecurityTokenExpiredException or SecurityTokenNoExpirationException => Refused("the ID token has expired"),
                SecurityTokenInvalidAlgorithmException => Refused("the ID token is not signed as the provider signs"),
                var other => Refused($"the ID token is not valid ({other?.GetType().Name ?? "no reason given"})"),
            };
        }
        var token = (JsonWebToken)result.SecurityToken;
        if (string.IsNullOrEmpty(token.Subject)) return Refused("the ID token names no account");
        // A token for several audiences names the one it was given to (Core §3.1.3.7, item 5).
        if (token.Audiences.Count() > 1 && !(token.TryGetPayloadValue<string>("azp", out var azp) && azp == clientId))
            return Refused("the ID token was given to another application");
        return new IdentityTokenValidationResult
        {
            User = new ClaimsPrincipal(result.ClaimsIdentity),
            SignatureAlgorithm = token.Alg,
        };
    }

    static IdentityTokenValidationResult Refused(string error) => new() { Error = error };
}
