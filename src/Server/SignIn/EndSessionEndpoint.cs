using System.Security.Claims;
using System.Text;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// RP-initiated sign-out (OpenID Connect RP-Initiated Logout 1.0): ends the player's session at the provider and goes
/// back to the client's post_logout_redirect_uri (checked by OpenIddict like a redirect, with the same loopback
/// rule). Without an ID token of the signed-in account as id_token_hint, the player confirms first, so a page
/// elsewhere cannot sign them out unseen.
/// </summary>
public static class EndSessionEndpoint
{
    public const string ConfirmParameter = "stumpvale_signout";
    static readonly HashSet<string> OwnParameters = [ConfirmParameter, "__csrf"];

    public static async Task<IResult> Handle(HttpContext ctx, IAntiforgery af, SignInDbContext db)
    {
        var request = ctx.GetOpenIddictServerRequest()
            ?? throw new InvalidOperationException("The sign-out request was not handled by the provider");
        var cookie = await ctx.AuthenticateAsync(SignInSetup.AccountScheme);
        var sessionSub = cookie.Succeeded ? cookie.Principal?.FindFirstValue(Claims.Subject) : null;
        var hint = await ctx.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        var hintSub = hint.Principal?.GetClaim(Claims.Subject);

        if (sessionSub != null && sessionSub != hintSub)
        {
            bool confirmed = (string?)request[ConfirmParameter] == "yes" && HttpMethods.IsPost(ctx.Request.Method) && await af.IsRequestValidAsync(ctx);
            if (!confirmed)
            {
                var account = await db.Accounts.FindAsync(sessionSub);
                return Confirm(ctx, af, request, account?.DisplayName);
            }
        }
        if (sessionSub != null) await ctx.SignOutAsync(SignInSetup.AccountScheme);
        if (string.IsNullOrEmpty(request.PostLogoutRedirectUri))
            return AccountPages.Page(ctx, "Signed out", "<p id=\"signed-out\">You are signed out of Stumpvale on this browser.</p>");
        return Results.SignOut(authenticationSchemes: [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);
    }

    static IResult Confirm(HttpContext ctx, IAntiforgery af, OpenIddictRequest request, string? name)
    {
        var h = new StringBuilder();
        h.Append("<p>Sign out");
        if (name != null) h.Append(" <strong>").Append(AccountPages.E(name)).Append("</strong>");
        h.Append(" on this browser?</p><form method=\"post\" action=\"/connect/endsession\">").Append(AccountPages.Csrf(ctx, af));
        foreach (var (key, value) in request.GetParameters())
        {
            if (OwnParameters.Contains(key) || (string?)value is not { } text) continue;
            h.Append("<input type=\"hidden\" name=\"").Append(AccountPages.E(key)).Append("\" value=\"").Append(AccountPages.E(text)).Append("\">");
        }
        h.Append("<div class=\"buttons\"><button type=\"submit\" name=\"").Append(ConfirmParameter).Append("\" value=\"yes\">Sign out</button></div></form>");
        h.Append("<p><a href=\"/account\">Stay signed in</a></p>");
        return AccountPages.Page(ctx, "Sign out?", h.ToString());
    }
}
