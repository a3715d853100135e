using OpenIddict.Abstractions;
using OpenIddict.Server;
using static OpenIddict.Abstractions.OpenIddictConstants;
using static OpenIddict.Server.OpenIddictServerEvents;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// Revoking a renewal token (the game's sign-out) ends the whole sign-in: the access tokens issued with it stop
/// working at once too (RFC 7009 §2.1). An access token alone is revoked alone.
/// </summary>
public sealed class RevokeWholeSignIn(IOpenIddictAuthorizationManager authorizations, IOpenIddictTokenManager tokens)
    : IOpenIddictServerHandler<HandleRevocationRequestContext>
{
    public static OpenIddictServerHandlerDescriptor Descriptor { get; } =
        OpenIddictServerHandlerDescriptor.CreateBuilder<HandleRevocationRequestContext>()
            .UseScopedHandler<RevokeWholeSignIn>()
            .SetOrder(OpenIddictServerHandlers.Revocation.RevokeToken.Descriptor.Order + 1)
            .SetType(OpenIddictServerHandlerType.Custom)
            .Build();

    public async ValueTask HandleAsync(HandleRevocationRequestContext context)
    {
        var principal = context.GenericTokenPrincipal;
        if (principal == null || !principal.HasTokenType(TokenTypeIdentifiers.RefreshToken)) return;
        if (principal.GetAuthorizationId() is { Length: > 0 } authorizationId)
            await TokenChain.RevokeAsync(authorizationId, authorizations, tokens);
    }
}
