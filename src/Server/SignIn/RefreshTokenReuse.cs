using OpenIddict.Abstractions;
using OpenIddict.Server;
using static OpenIddict.Abstractions.OpenIddictConstants;
using static OpenIddict.Server.OpenIddictServerEvents;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// A renewal token works once. One that comes back after it was used means two holders (a copy was taken), so the
/// whole sign-in is revoked, whichever of them is the player. Two cases: the token is already marked used when it
/// arrives (OpenIddict itself then revokes the tokens; this adds the authorization, which also stops a renewal in
/// flight), or two renewals with it arrive at once, on one instance or two, and both pass that check: the database
/// lets only one of them mark it used, and the other revokes everything.
/// </summary>
public sealed class RefreshTokenReuse(IOpenIddictAuthorizationManager authorizations, IOpenIddictTokenManager tokens)
    : IOpenIddictServerHandler<ValidateTokenContext>, IOpenIddictServerHandler<ProcessSignInContext>
{
    public static OpenIddictServerHandlerDescriptor WhenUsedBefore { get; } =
        OpenIddictServerHandlerDescriptor.CreateBuilder<ValidateTokenContext>()
            .UseScopedHandler<RefreshTokenReuse>()
            .SetOrder(OpenIddictServerHandlers.Protection.ValidateTokenEntry.Descriptor.Order - 1)
            .SetType(OpenIddictServerHandlerType.Custom)
            .Build();

    public static OpenIddictServerHandlerDescriptor WhenUsedAtOnce { get; } =
        OpenIddictServerHandlerDescriptor.CreateBuilder<ProcessSignInContext>()
            .UseScopedHandler<RefreshTokenReuse>()
            .SetOrder(OpenIddictServerHandlers.RedeemTokenEntry.Descriptor.Order - 1)
            .SetType(OpenIddictServerHandlerType.Custom)
            .Build();

    public async ValueTask HandleAsync(ValidateTokenContext context)
    {
        if (context.Principal == null || !context.Principal.HasTokenType(TokenTypeIdentifiers.RefreshToken)) return;
        if (string.IsNullOrEmpty(context.TokenId) || string.IsNullOrEmpty(context.AuthorizationId)) return;
        var token = await tokens.FindByIdAsync(context.TokenId);
        if (token != null && await tokens.HasStatusAsync(token, Statuses.Redeemed))
        {
            context.Logger.LogWarning("A used renewal token came back: its sign-in is revoked");
            await TokenChain.RevokeAsync(context.AuthorizationId, authorizations, tokens);
        }
    }

    public async ValueTask HandleAsync(ProcessSignInContext context)
    {
        if (context.EndpointType != OpenIddictServerEndpointType.Token || !context.Request.IsRefreshTokenGrantType()) return;
        var authentication = context.Transaction.GetProperty<ProcessAuthenticationContext>(typeof(ProcessAuthenticationContext).FullName!);
        var principal = authentication?.RefreshTokenPrincipal;
        if (principal?.GetTokenId() is not { Length: > 0 } tokenId) return;
        var token = await tokens.FindByIdAsync(tokenId);
        if (token == null || await tokens.TryRedeemAsync(token)) return;
        context.Logger.LogWarning("One renewal token was used twice at once: its sign-in is revoked");
        if (principal.GetAuthorizationId() is { Length: > 0 } authorizationId)
            await TokenChain.RevokeAsync(authorizationId, authorizations, tokens);
        context.Reject(Errors.InvalidGrant, "The renewal token is no longer valid.");
    }
}
