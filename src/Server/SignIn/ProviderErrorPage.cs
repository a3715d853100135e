using Microsoft.AspNetCore;
using OpenIddict.Server;
using OpenIddict.Server.AspNetCore;
using static OpenIddict.Server.OpenIddictServerEvents;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// A refused authorization or sign-out request that cannot go back to the client (its redirect is not trusted) is
/// shown to the player as a page, in place of OpenIddict's plain-text lines.
/// </summary>
public sealed class ProviderErrorPage : IOpenIddictServerHandler<ApplyAuthorizationResponseContext>, IOpenIddictServerHandler<ApplyEndSessionResponseContext>
{
    public static OpenIddictServerHandlerDescriptor ForAuthorization { get; } =
        OpenIddictServerHandlerDescriptor.CreateBuilder<ApplyAuthorizationResponseContext>()
            .UseSingletonHandler<ProviderErrorPage>()
            .SetOrder(OpenIddictServerAspNetCoreHandlers.ProcessLocalErrorResponse<ApplyAuthorizationResponseContext>.Descriptor.Order - 1)
            .SetType(OpenIddictServerHandlerType.Custom)
            .Build();

    public static OpenIddictServerHandlerDescriptor ForEndSession { get; } =
        OpenIddictServerHandlerDescriptor.CreateBuilder<ApplyEndSessionResponseContext>()
            .UseSingletonHandler<ProviderErrorPage>()
            .SetOrder(OpenIddictServerAspNetCoreHandlers.ProcessLocalErrorResponse<ApplyEndSessionResponseContext>.Descriptor.Order - 1)
            .SetType(OpenIddictServerHandlerType.Custom)
            .Build();

    public ValueTask HandleAsync(ApplyAuthorizationResponseContext context) =>
        Show(context, "The game's sign-in request was refused");

    public ValueTask HandleAsync(ApplyEndSessionResponseContext context) =>
        Show(context, "The sign-out request was refused");

    static async ValueTask Show(BaseRequestContext context, string what)
    {
        var response = context.Transaction.Response;
        var http = context.Transaction.GetHttpRequest()?.HttpContext;
        if (response == null || string.IsNullOrEmpty(response.Error) || http == null) return;
        int status = http.Response.StatusCode >= 400 ? http.Response.StatusCode : StatusCodes.Status400BadRequest;
        var text = what + (string.IsNullOrEmpty(response.ErrorDescription) ? "." : ": " + response.ErrorDescription)
            + " Start again from the game.";
        await ProviderPages.Problem(http, status, "Sign-in cannot go on", text, response.Error).ExecuteAsync(http);
        context.HandleRequest();
    }
}
