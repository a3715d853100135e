using OpenIddict.Server;
using static OpenIddict.Abstractions.OpenIddictConstants;
using static OpenIddict.Server.OpenIddictServerEvents;

namespace Stumpvale.Server.SignIn;

/// <summary>Refuses an authorization request whose code challenge is not a S256 digest (the only method offered).</summary>
public sealed class PkceChallengeCheck : IOpenIddictServerHandler<ValidateAuthorizationRequestContext>
{
    public static OpenIddictServerHandlerDescriptor Descriptor { get; } =
        OpenIddictServerHandlerDescriptor.CreateBuilder<ValidateAuthorizationRequestContext>()
            .UseSingletonHandler<PkceChallengeCheck>()
            .SetOrder(OpenIddictServerHandlers.Authentication.ValidateProofKeyForCodeExchangeParameters.Descriptor.Order + 1)
            .SetType(OpenIddictServerHandlerType.Custom)
            .Build();

    public ValueTask HandleAsync(ValidateAuthorizationRequestContext context)
    {
        var challenge = context.Request.CodeChallenge;
        if (challenge != null && !PkceFormat.IsS256Challenge(challenge))
            context.Reject(Errors.InvalidRequest, "The code_challenge must be 43 base64url characters (S256).");
        return ValueTask.CompletedTask;
    }
}
