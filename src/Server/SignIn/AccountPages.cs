using System.Security.Claims;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// The provider's own pages: sign in, sign up (display name, e-mail, password) and the account. Every form carries an
/// anti-forgery token; every text put in a page is HTML-encoded.
/// </summary>
public static class AccountPages
{
    static readonly PasswordHasher<Account> Hasher = new();
    // Checked against when no account has the address, so a wrong address costs as long as a wrong password.
    static readonly string DummyHash = Hasher.HashPassword(new Account(), Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));

    public static void Map(WebApplication app)
    {
        app.MapGet("/account/signin", (HttpContext ctx, IAntiforgery af, string? returnUrl) =>
            Page(ctx, "Sign in", SignInForm(ctx, af, ReturnUrlOrNull(returnUrl), "", null)));
        app.MapPost("/account/signin", SignIn);
        app.MapGet("/account/signup", (HttpContext ctx, IAntiforgery af, string? returnUrl) =>
            Page(ctx, "Create your account", SignUpForm(ctx, af, ReturnUrlOrNull(returnUrl), "", "", null)));
        app.MapPost("/account/signup", SignUp);
        app.MapGet("/account", Overview);
        app.MapPost("/account/signout", SignOut);
    }

    static async Task<IResult> SignIn(HttpContext ctx, IAntiforgery af, SignInDbContext db, ILogger<Account> log)
    {
        var (form, refused) = await ReadForm(ctx, af);
        if (form == null) return refused!;
        var returnUrl = ReturnUrlOrNull(form["returnUrl"]);
        if (form["action"] == "cancel") return Cancel(returnUrl);

        string email = form["email"].ToString();
        string password = form["password"].ToString();
        var normalized = AccountRules.NormalizeEmail(email);
        var account = await db.Accounts.FirstOrDefaultAsync(a => a.NormalizedEmail == normalized);
        var verdict = Hasher.VerifyHashedPassword(account ?? new Account(), account?.PasswordHash ?? DummyHash, password);
        if (account == null || verdict == PasswordVerificationResult.Failed)
        {
            log.LogInformation("Sign-in refused: wrong e-mail address or password");
            return Page(ctx, "Sign in", SignInForm(ctx, af, returnUrl, email, "The e-mail address or the password is wrong."), StatusCodes.Status401Unauthorized);
        }
        if (account.Suspended)
        {
            log.LogInformation("Sign-in refused: account {Id} is suspended", account.Id);
            return Page(ctx, "Sign in", SignInForm(ctx, af, returnUrl, email, "This account is suspended."), StatusCodes.Status403Forbidden);
        }
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
        {
            account.PasswordHash = Hasher.HashPassword(account, password);
            await db.SaveChangesAsync();
        }
        await SignInCookie(ctx, account);
        log.LogInformation("Account {Id} signed in", account.Id);
        return Results.Redirect(returnUrl ?? "/account");
    }

    static async Task<IResult> SignUp(HttpContext ctx, IAntiforgery af, SignInDbContext db, ILogger<Account> log)
    {
        var (form, refused) = await ReadForm(ctx, af);
        if (form == null) return refused!;
        var returnUrl = ReturnUrlOrNull(form["returnUrl"]);
        if (form["action"] == "cancel") return Cancel(returnUrl);

        string name = form["name"].ToString(), email = form["email"].ToString(), password = form["password"].ToString();
        if (AccountRules.Check(name, email, password) is { } problem)
            return Page(ctx, "Create your account", SignUpForm(ctx, af, returnUrl, name, email, problem), StatusCodes.Status422UnprocessableEntity);
        var account = new Account
        {
            Id = "u" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)),
            DisplayName = DisplayNameRule.Normalize(name),
            Email = email.Trim(),
            NormalizedEmail = AccountRules.NormalizeEmail(email),
            CreatedAt = DateTimeOffset.UtcNow,
        };
        account.PasswordHash = Hasher.HashPassword(account, password);
        if (await db.Accounts.AnyAsync(a => a.NormalizedEmail == account.NormalizedEmail))
            return Page(ctx, "Create your account", SignUpForm(ctx, af, returnUrl, name, email, "An account with this e-mail address exists already; sign in instead."), StatusCodes.Status409Conflict);
        db.Accounts.Add(account);
        try { await db.SaveChangesAsync(); }
        catch (DbUpdateException)
        {
            // Two sign-ups with one address at once: the unique index keeps one.
            return Page(ctx, "Create your account", SignUpForm(ctx, af, returnUrl, name, email, "An account with this e-mail address exists already; sign in instead."), StatusCodes.Status409Conflict);
        }
        await SignInCookie(ctx, account);
        log.LogInformation("Account {Id} created", account.Id);
        return Results.Redirect(returnUrl ?? "/account");
    }

    static async Task<IResult> Overview(HttpContext ctx, IAntiforgery af, SignInDbContext db)
    {
        var cookie = await ctx.AuthenticateAsync(SignInSetup.AccountScheme);
        var sub = cookie.Succeeded ? cookie.Principal?.FindFirstValue(Claims.Subject) : null;
        var account = sub == null ? null : await db.Accounts.FindAsync(sub);
        if (account == null)
            return Page(ctx, "Your account", "<p>You are not signed in.</p><p><a href=\"/account/signin\">Sign in</a> or <a href=\"/account/signup\">create an account</a>.</p>");
        var html = new StringBuilder();
        html.Append("<p>Signed in as <strong id=\"account-name\">").Append(E(account.DisplayName)).Append("</strong></p>");
        html.Append("<p id=\"account-email\">").Append(E(account.Email)).Append("</p>");
        html.Append("<form method=\"post\" action=\"/account/signout\">").Append(Csrf(ctx, af));
        html.Append("<button type=\"submit\">Sign out</button></form>");
        return Page(ctx, "Your account", html.ToString());
    }

    static async Task<IResult> SignOut(HttpContext ctx, IAntiforgery af)
    {
        var (form, refused) = await ReadForm(ctx, af);
        if (form == null) return refused!;
        await ctx.SignOutAsync(SignInSetup.AccountScheme);
        return Results.Redirect("/account");
    }

    static IResult Cancel(string? returnUrl) =>
        Results.Redirect(returnUrl == null ? "/account" : returnUrl + "&" + ProviderEndpoints.CancelParameter + "=1");

    static Task SignInCookie(HttpContext ctx, Account account)
    {
        var id = new ClaimsIdentity([new Claim(Claims.Subject, account.Id)], SignInSetup.AccountScheme);
        return ctx.SignInAsync(SignInSetup.AccountScheme, new ClaimsPrincipal(id));
    }

    /// <summary>The pages' forms are small: more than this is refused before it is read.</summary>
    public const long MaxFormBytes = 16 * 1024;

    /// <summary>The posted form, or why it is refused: too big (413), not a form or without its anti-forgery token (400).</summary>
    static async Task<(IFormCollection? Form, IResult? Refused)> ReadForm(HttpContext ctx, IAntiforgery af)
    {
        var expired = Results.BadRequest("The form has expired; open the page again.");
        if (!ctx.Request.HasFormContentType) return (null, expired);
        if (ctx.Request.ContentLength > MaxFormBytes) return (null, Results.StatusCode(StatusCodes.Status413PayloadTooLarge));
        var limit = ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = MaxFormBytes;
        try
        {
            await af.ValidateRequestAsync(ctx);
            return (await ctx.Request.ReadFormAsync(), null);
        }
        catch (AntiforgeryValidationException) { return (null, expired); }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, Results.StatusCode(StatusCodes.Status413PayloadTooLarge));
        }
    }

    /// <summary>Only a return to this provider's authorization endpoint is followed: no open redirect.</summary>
    internal static string? ReturnUrlOrNull(string? returnUrl) =>
        returnUrl != null && returnUrl.StartsWith("/connect/authorize?", StringComparison.Ordinal)
            && !returnUrl.Contains('\\') && !returnUrl.Any(char.IsControl) ? returnUrl : null;

    static string SignInForm(HttpContext ctx, IAntiforgery af, string? returnUrl, string email, string? problem)
    {
        var h = new StringBuilder();
        if (problem != null) h.Append("<p class=\"problem\" role=\"alert\">").Append(E(problem)).Append("</p>");
        h.Append("<form method=\"post\" action=\"/account/signin\">").Append(Csrf(ctx, af)).Append(Return(returnUrl));
        h.Append("<label>E-mail address<input name=\"email\" type=\"email\" autocomplete=\"username\" maxlength=\"254\" value=\"").Append(E(email)).Append("\"></label>");
        h.Append("<label>Password<input name=\"password\" type=\"password\" autocomplete=\"current-password\" maxlength=\"256\"></label>");
        h.Append("<div class=\"buttons\"><button type=\"submit\" name=\"action\" value=\"signin\">Sign in</button>");
        h.Append("<button type=\"submit\" name=\"action\" value=\"cancel\" class=\"secondary\" formnovalidate>Cancel</button></div></form>");
        h.Append("<p>New here? <a id=\"signup-link\" href=\"/account/signup").Append(returnUrl == null ? "" : "?returnUrl=" + E(Uri.EscapeDataString(returnUrl))).Append("\">Create an account</a></p>");
        return h.ToString();
    }

    static string SignUpForm(HttpContext ctx, IAntiforgery af, string? returnUrl, string name, string email, string? problem)
    {
        var h = new StringBuilder();
        if (problem != null) h.Append("<p class=\"problem\" role=\"alert\">").Append(E(problem)).Append("</p>");
        h.Append("<form method=\"post\" action=\"/account/signup\">").Append(Csrf(ctx, af)).Append(Return(returnUrl));
        h.Append("<label>Display name<input name=\"name\" autocomplete=\"nickname\" maxlength=\"160\" value=\"").Append(E(name)).Append("\"></label>");
        h.Append("<label>E-mail address<input name=\"email\" type=\"email\" autocomplete=\"email\" maxlength=\"254\" value=\"").Append(E(email)).Append("\"></label>");
        h.Append("<label>Password (at least 8 characters)<input name=\"password\" type=\"password\" autocomplete=\"new-password\" maxlength=\"256\"></label>");
        h.Append("<div class=\"buttons\"><button type=\"submit\" name=\"action\" value=\"signup\">Create account</button>");
        h.Append("<button type=\"submit\" name=\"action\" value=\"cancel\" class=\"secondary\" formnovalidate>Cancel</button></div></form>");
        h.Append("<p>Have an account? <a href=\"/account/signin").Append(returnUrl == null ? "" : "?returnUrl=" + E(Uri.EscapeDataString(returnUrl))).Append("\">Sign in</a></p>");
        return h.ToString();
    }

    static string Csrf(HttpContext ctx, IAntiforgery af)
    {
        var t = af.GetAndStoreTokens(ctx);
        return $"<input type=\"hidden\" name=\"{E(t.FormFieldName)}\" value=\"{E(t.RequestToken ?? "")}\">";
    }

    static string Return(string? returnUrl) =>
        returnUrl == null ? "" : $"<input type=\"hidden\" name=\"returnUrl\" value=\"{E(returnUrl)}\">";

    static string E(string s) => HtmlEncoder.Default.Encode(s);

    const string Style = "body{font-family:system-ui,sans-serif;background:#14301c;color:#f4f1e6;margin:0;display:flex;justify-content:center}"
        + "main{width:100%;max-width:26rem;padding:1.5rem}h1{font-size:1.5rem}label{display:block;margin:.8rem 0}"
        + "input{display:block;width:100%;box-sizing:border-box;padding:.6rem;margin-top:.3rem;font-size:1rem;border-radius:.3rem;border:1px solid #889}"
        + ".buttons{display:flex;gap:.8rem;margin-top:1.2rem}button{flex:1;padding:.7rem;font-size:1rem;border:0;border-radius:.3rem;background:#f2b233;color:#14301c;font-weight:bold}"
        + "button.secondary{background:#5b6b60;color:#f4f1e6}a{color:#f2b233}.problem{background:#7a2323;padding:.6rem;border-radius:.3rem}";

    static IResult Page(HttpContext ctx, string title, string body, int status = StatusCodes.Status200OK)
    {
        var h = ctx.Response.Headers;
        h.CacheControl = "no-store";
        h.XFrameOptions = "DENY";
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; frame-ancestors 'none'";
        h["Referrer-Policy"] = "no-referrer";
        var html = $"<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width,initial-scale=1\">"
            + $"<title>{E(title)} · Stumpvale</title><style>{Style}</style></head><body><main><h1>{E(title)}</h1>{body}</main></body></html>";
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);
    }
}
