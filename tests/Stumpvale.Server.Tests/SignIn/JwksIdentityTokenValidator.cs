using System.Security.Claims;
using Duende.IdentityModel.OidcClient;
using Duende.IdentityModel.OidcClient.Results;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>
/// Checks an ID token for OidcClient as a relying party must: signed by a key of the provider's published set with an
/// allowed algorithm, issued by the provider, for this client, unexpired. Records what it accepted.
/// </summary>
sealed class JwksIdentityTokenValidator : IIdentityTokenValidator
{
    public List<string> Accepted { get; } = [];

    public async Task<IdentityTokenValidationResult> ValidateAsync(string identityToken, OidcClientOptions options, CancellationToken cancellationToken = default)
    {
        var keys = options.ProviderInformation.KeySet.Keys.Select(k => new JsonWebKey { Kty = k.Kty, N = k.N, E = k.E, Kid = k.Kid, Alg = k.Alg });
        var result = await new JsonWebTokenHandler().ValidateTokenAsync(identityToken, new TokenValidationParameters
        {
            ValidIssuer = options.ProviderInformation.IssuerName,
            ValidAudience = options.ClientId,
            IssuerSigningKeys = keys,
            ValidAlgorithms = options.Policy.ValidSignatureAlgorithms,
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ClockSkew = options.ClockSkew,
            NameClaimType = "name",
        });
        if (!result.IsValid)
            return new IdentityTokenValidationResult
            {
                Error = result.Exception is SecurityTokenSignatureKeyNotFoundException or SecurityTokenInvalidSignatureException ? "invalid_signature" : "invalid_token",
                ErrorDescription = result.Exception?.Message,
            };
        lock (Accepted) Accepted.Add(identityToken);
        return new IdentityTokenValidationResult { User = new ClaimsPrincipal(result.ClaimsIdentity), SignatureAlgorithm = ((JsonWebToken)result.SecurityToken).Alg };
    }
}
