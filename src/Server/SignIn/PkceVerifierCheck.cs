using OpenIddict.Server;
using static OpenIddict.Abstractions.OpenIddictConstants;
using static OpenIddict.Server.OpenIddictServerEvents;

namespace Stumpvale.Server.SignIn;

/// <summary>Refuses a code exchange whose verifier is not 43 to 128 unreserved characters.</summary>
public sealed class PkceVerifierCheck : IOpenIddictServerHandler<ValidateTokenRequestContext>
{
    public static OpenIddictServerHandlerDescriptor Descriptor { get; } =
        OpenIddictServerHandlerDescriptor.CreateBuilder<ValidateTokenRequestContext>()
            .UseSingletonHandler<PkceVerifierCheck>()
            .SetOrder(OpenIddictServerHandlers.Exchange.ValidateProofKeyForCodeExchangeParameters.Descriptor.Order + 1)
            .SetType(OpenIddictServerHandlerType.Custom)
            .Build();

    public ValueTask HandleAsync(ValidateTokenRequestContext context)
    {
        var verifier = context.Request.CodeVerifier;
        if (verifier != null && !PkceFormat.IsVerifier(verifier))
            context.Reject(Errors.InvalidRequest, "The code_verifier must be 43 to 128 unreserved characters.");
        return ValueTask.CompletedTask;
    }
}
