using System.Text;
using Microsoft.AspNetCore.Antiforgery;
using OpenIddict.Abstractions;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// The consent page: which application asks, for which account, and what it will receive. Its form posts the request
/// back to the authorization endpoint with the anti-forgery token and a ticket sealed for this request and account.
/// </summary>
public static class ConsentPage
{
    public static IResult Render(HttpContext ctx, IAntiforgery af, OpenIddictRequest request, IReadOnlySet<string> ownParameters,
        string ticket, string appName, Account account)
    {
        static string E(string s) => AccountPages.E(s);
        var h = new StringBuilder();
        h.Append("<p>Signed in as <strong id=\"consent-account\">").Append(E(account.DisplayName)).Append("</strong>. ");
        h.Append("<a href=\"/account/signin?returnUrl=").Append(E(Uri.EscapeDataString(AuthorizationEndpoint.AuthorizeUrl(request)))).Append("\">Not you?</a></p>");
        h.Append("<p><strong id=\"consent-app\">").Append(E(appName)).Append("</strong>, a program on this computer");
        if (Uri.TryCreate(request.RedirectUri, UriKind.Absolute, out var redirect)) h.Append(" (port ").Append(redirect.Port).Append(')');
        h.Append(", asks to sign you in. It will receive:</p><ul id=\"consent-scopes\">");
        h.Append("<li>your account's id</li>");
        if (request.HasScope(Scopes.Profile)) h.Append("<li>your display name, ").Append(E(account.DisplayName)).Append("</li>");
        if (request.HasScope(Scopes.Email)) h.Append("<li>your e-mail address, ").Append(E(account.Email)).Append("</li>");
        if (request.HasScope(Scopes.OfflineAccess)) h.Append("<li>staying signed in until you sign out in it</li>");
        h.Append("</ul><p>Allow only if you started signing in from ").Append(E(appName)).Append(" yourself just now.</p>");

        h.Append("<form method=\"post\" action=\"/connect/authorize\">").Append(AccountPages.Csrf(ctx, af));
        foreach (var (name, value) in request.GetParameters())
        {
            if (ownParameters.Contains(name) || (string?)value is not { } text) continue;
            h.Append("<input type=\"hidden\" name=\"").Append(E(name)).Append("\" value=\"").Append(E(text)).Append("\">");
        }
        h.Append("<input type=\"hidden\" name=\"").Append(AuthorizationEndpoint.TicketParameter).Append("\" value=\"").Append(E(ticket)).Append("\">");
        h.Append("<div class=\"buttons\"><button type=\"submit\" name=\"").Append(AuthorizationEndpoint.DecisionParameter).Append("\" value=\"allow\">Allow</button>");
        h.Append("<button type=\"submit\" name=\"").Append(AuthorizationEndpoint.DecisionParameter).Append("\" value=\"deny\" class=\"secondary\">Deny</button></div></form>");
        return AccountPages.Page(ctx, "Allow " + appName + "?", h.ToString());
    }
}
