using Duende.IdentityModel.OidcClient;

namespace Stumpvale.Platform;

/// <summary>
/// The sign-in provider as its discovery document described it, after the checks: its issuer is the address the
/// game was given, and every endpoint is on HTTPS or on this machine.
/// </summary>
/// <param name="Issuer">The provider's issuer identifier, as it names itself in its answers and tokens.</param>
/// <param name="Information">What the sign-in library needs: the endpoints and the signing keys.</param>
/// <param name="RevocationEndpoint">Where a renewal token is revoked at sign-out (RFC 7009); null when it offers none.</param>
/// <param name="NamesItselfInAnswers">The provider puts <c>iss</c> in every authorization answer (RFC 9207), so an
/// answer without it is refused.</param>
internal sealed record ProviderEndpoints(string Issuer, ProviderInformation Information, string? RevocationEndpoint, bool NamesItselfInAnswers);
