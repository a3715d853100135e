using OpenIddict.Abstractions;

namespace Stumpvale.Server.SignIn;

/// <summary>One sign-in's tokens: the authorization that every code, access and renewal token of it names.</summary>
public static class TokenChain
{
    /// <summary>
    /// Revokes the authorization and every token of it. The authorization goes first: a token being issued for it
    /// at this moment (a renewal racing this one) is still refused afterwards, since every use checks the
    /// authorization too. A revocation that loses a race to another writer of the same authorization (the other
    /// instance revoking it as well) is just as good.
    /// </summary>
    public static async Task RevokeAsync(string authorizationId, IOpenIddictAuthorizationManager authorizations, IOpenIddictTokenManager tokens,
        CancellationToken cancellationToken = default)
    {
        var authorization = await authorizations.FindByIdAsync(authorizationId, cancellationToken);
        if (authorization != null) await authorizations.TryRevokeAsync(authorization, cancellationToken);
        await tokens.RevokeByAuthorizationIdAsync(authorizationId, cancellationToken);
    }
}
