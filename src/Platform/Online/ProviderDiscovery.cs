using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;

namespace Stumpvale.Platform;

/// <summary>
/// Reads the provider's discovery document and checks it before anything is sent to what it names: the issuer must
/// be the address the game was given (OpenID Connect Discovery §4.3), and the endpoints and keys must sit on that
/// same address, over HTTPS or on this machine. A document that fails a check is refused as a whole.
/// </summary>
internal static class ProviderDiscovery
{
    /// <summary>The discovery key of RFC 9207: the provider names itself in every authorization answer.</summary>
    const string IssParameterSupported = "authorization_response_iss_parameter_supported";

    /// <exception cref="HttpRequestException">The provider could not be reached, or its document failed a check.</exception>
    public static async Task<ProviderEndpoints> DiscoverAsync(HttpClient http, Uri authority, CancellationToken ct)
    {
        CheckTransport(authority.AbsoluteUri);
        var policy = new DiscoveryPolicy
        {
            Authority = authority.AbsoluteUri,
            ValidateIssuerName = true,
            ValidateEndpoints = true,
            RequireHttps = true,
            AllowHttpOnLoopback = true,
            RequireKeySet = true,
        };
        policy.LoopbackAddresses.Add("::1");
        var disco = await http.GetDiscoveryDocumentAsync(new DiscoveryDocumentRequest { Address = authority.AbsoluteUri, Policy = policy }, ct).ConfigureAwait(false);
        if (disco.IsError)
        {
            string why = disco.ErrorType == ResponseErrorType.PolicyViolation ? "its configuration was refused" : "its configuration could not be read";
            throw new HttpRequestException($"the provider at {authority.GetLeftPart(UriPartial.Authority)}: {why} ({OneLine(disco.Error)})", disco.Exception);
        }
        string issuer = disco.Issuer ?? throw new HttpRequestException("the provider's configuration names no issuer");
        if (!SameIssuer(issuer, authority.AbsoluteUri))
            throw new HttpRequestException($"the provider's configuration names the issuer {issuer}, not the address the game was given ({authority})");
        string authorize = disco.AuthorizeEndpoint ?? throw new HttpRequestException("the provider's configuration lacks its authorization endpoint");
        string token = disco.TokenEndpoint ?? throw new HttpRequestException("the provider's configuration lacks its token endpoint");
        if (disco.KeySet is not { Keys.Count: > 0 }) throw new HttpRequestException("the provider's configuration names no signing keys");
        foreach (var endpoint in (string?[])[authorize, token, disco.RevocationEndpoint, disco.UserInfoEndpoint, disco.EndSessionEndpoint,
                     disco.PushedAuthorizationRequestEndpoint, disco.JwksUri])
            if (endpoint != null) CheckTransport(endpoint);

        var information = new ProviderInformation
        {
            IssuerName = issuer,
            KeySet = disco.KeySet,
            AuthorizeEndpoint = authorize,
            TokenEndpoint = token,
            PushedAuthorizationRequestEndpoint = disco.PushedAuthorizationRequestEndpoint,
            EndSessionEndpoint = disco.EndSessionEndpoint,
            UserInfoEndpoint = disco.UserInfoEndpoint,
            TokenEndPointAuthenticationMethods = [.. disco.TokenEndpointAuthenticationMethodsSupported],
        };
        return new ProviderEndpoints(issuer, information, disco.RevocationEndpoint, disco.TryGetBoolean(IssParameterSupported) == true);
    }

    /// <summary>Codes and tokens travel only over HTTPS, or plain HTTP to this machine.</summary>
    /// <exception cref="HttpRequestException">The address is neither.</exception>
    public static void CheckTransport(string endpoint)
    {
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var u))
            throw new HttpRequestException($"the provider's endpoint \"{OneLine(endpoint)}\" is not an address");
        if (u.Scheme != Uri.UriSchemeHttps && !(u.Scheme == Uri.UriSchemeHttp && u.IsLoopback))
            throw new HttpRequestException($"the provider's endpoint {u.GetLeftPart(UriPartial.Path)} is neither HTTPS nor on this machine");
    }

    /// <summary>Two names of one issuer: equal as texts, but for a closing slash (the given address always has one).</summary>
    public static bool SameIssuer(string a, string b) => string.Equals(a.TrimEnd('/'), b.TrimEnd('/'), StringComparison.Ordinal);

    static string OneLine(string? s)
    {
        s ??= "";
        if (s.Length > 300) s = s[..300] + "...";
        return s.ReplaceLineEndings(" ");
    }
}
