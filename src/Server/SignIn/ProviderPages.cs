namespace Stumpvale.Server.SignIn;

/// <summary>The provider's answer pages for what cannot go on: readable text in the account pages' look, never a stack trace.</summary>
public static class ProviderPages
{
    public static IResult Problem(HttpContext ctx, int status, string title, string text, string? code = null)
    {
        var body = "<p class=\"problem\" role=\"alert\">" + AccountPages.E(text) + "</p>";
        if (code != null) body += "<p><small>Error: <code id=\"error-code\">" + AccountPages.E(code) + "</code></small></p>";
        return AccountPages.Page(ctx, title, body, status);
    }
}
