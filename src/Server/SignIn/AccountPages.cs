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
    /// <summary>The one answer to a wrong address or a wrong password, the same for both.</summary>
    public const string WrongSignIn = "The e-mail address or the password is wrong.";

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

    static async Task<IResult> SignIn(HttpContext ctx, IAntiforgery af, SignInDbContext db, AccountPasswords passwords, SignInLimits limits, ILogger<Account> log)
    {
        var (form, refused) = await ReadForm(ctx, af);
        if (form == null) return refused!;
        var returnUrl = ReturnUrlOrNull(form["returnUrl"]);
        if (form["action"] == "cancel") return Cancel(returnUrl);

        string email = form["email"].ToString();
        string password = form["password"].ToString();
        var normalized = AccountRules.NormalizeEmail(email);
        // Counted before the password is checked, and the same for an address no account has.
        if (await Limit(ctx, limits, normalized, log) is { } limited)
            return Page(ctx, "Sign in", SignInForm(ctx, af, returnUrl, email, limited.Problem), limited.Status);
        var account = await AccountLookup.SignInTargetAsync(db, normalized, ctx.RequestAborted);
        var verdict = passwords.Verify(account, password);
        if (account == null || verdict == PasswordVerificationResult.Failed)
        {
            log.LogInformation("Sign-in refused: wrong e-mail address or password");
            return Page(ctx, "Sign in", SignInForm(ctx, af, returnUrl, email, WrongSignIn), StatusCodes.Status401Unauthorized);
        }
        if (account.Suspended)
        {
            log.LogInformation("Sign-in refused: account {Id} is suspended", account.Id);
            return Page(ctx, "Sign in", SignInForm(ctx, af, returnUrl, email, "This account is suspended."), StatusCodes.Status403Forbidden);
        }
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
        {
            // A hash from before the iterations were raised: made again now that the password is at hand.
            account.PasswordHash = passwords.Hash(account, password);
            await db.SaveChangesAsync();
            log.LogInformation("Password hash of {Id} made again with the current iterations", account.Id);
        }
        await ResetAddressLimit(limits, normalized, log);
        await AccountCookie.SignInAsync(ctx, account);
        log.LogInformation("Account {Id} signed in", account.Id);
        return Results.Redirect(returnUrl ?? "/account");
    }

    /// <summary>
    /// A sign-up always makes a new account and signs it in, so its answer is the same whether or not the address has
    /// an account already. The address counts as the account's only once confirmed: the mail sent afterwards is a
    /// confirmation link, or, when another account has the address confirmed, a word to that account's owner.
    /// </summary>
    static async Task<IResult> SignUp(HttpContext ctx, IAntiforgery af, SignInDbContext db, AccountPasswords passwords, SignInLimits limits,
        AccountMailQueue mail, ILogger<Account> log)
    {
        var (form, refused) = await ReadForm(ctx, af);
        if (form == null) return refused!;
        var returnUrl = ReturnUrlOrNull(form["returnUrl"]);
        if (form["action"] == "cancel") return Cancel(returnUrl);

        string name = form["name"].ToString(), email = form["email"].ToString(), password = form["password"].ToString();
        if (await Limit(ctx, limits, null, log) is { } limited)
            return Page(ctx, "Create your account", SignUpForm(ctx, af, returnUrl, name, email, limited.Problem), limited.Status);
        if (AccountRules.Check(name, email, password) is { } problem)
            return Page(ctx, "Create your account", SignUpForm(ctx, af, returnUrl, name, email, problem), StatusCodes.Status422UnprocessableEntity);
        var account = new Account
        {
            Id = "u" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)),
            DisplayName = DisplayNameRule.Normalize(name),
            Email = email.Trim(),
            NormalizedEmail = AccountRules.NormalizeEmail(email),
            CreatedAt = DateTimeOffset.UtcNow,
            SecurityStamp = AccountCookie.NewStamp(),
        };
        account.PasswordHash = passwords.Hash(account, password);
        db.Accounts.Add(account);
        await db.SaveChangesAsync();
        mail.Post(new AccountMailJob(AccountMailKind.SignedUp, account.Id, null));
        await AccountCookie.SignInAsync(ctx, account);
        log.LogInformation("Account {Id} created", account.Id);
        return Results.Redirect(returnUrl ?? "/account");
    }

    static async Task<IResult> Overview(HttpContext ctx, IAntiforgery af, SignInDbContext db, AccountSettings settings)
    {
        var account = await SignedInAccount(ctx, db);
        if (account == null)
            return Page(ctx, "Your account", "<p>You are not signed in.</p><p><a href=\"/account/signin\">Sign in</a> or <a href=\"/account/signup\">create an account</a>.</p>");
        var html = new StringBuilder();
        html.Append("<p>Signed in as <strong id=\"account-name\">").Append(E(account.DisplayName)).Append("</strong></p>");
        html.Append("<p id=\"account-email\">").Append(E(account.Email)).Append("</p>");
        if (account.EmailConfirmed) html.Append("<p id=\"email-state\">This address is confirmed.</p>");
        else
        {
            html.Append("<p id=\"email-state\">This address is not confirmed yet: open the link we mailed to it. Until then it is not shown to the game as yours.</p>");
            html.Append("<form method=\"post\" action=\"/account/confirm/send\">").Append(Csrf(ctx, af));
            html.Append("<button type=\"submit\" class=\"secondary\">Send the link again</button></form>");
        }
        html.Append("<form method=\"post\" action=\"/account/signout\">").Append(Csrf(ctx, af));
        html.Append("<button type=\"submit\">Sign out</button></form>");
        return Page(ctx, "Your account", html.ToString());
    }

    /// <summary>The account of the session cookie (whose stamp is checked as it is read), or null.</summary>
    internal static async Task<Account?> SignedInAccount(HttpContext ctx, SignInDbContext db)
    {
        var cookie = await ctx.AuthenticateAsync(SignInSetup.AccountScheme);
        var sub = cookie.Succeeded ? cookie.Principal?.FindFirstValue(Claims.Subject) : null;
        return sub == null ? null : await db.Accounts.FindAsync(sub);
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

    /// <summary>
    /// Takes one try from the client's address and, for a sign-in, one from the e-mail address typed. Null when both
    /// allow it; else the status and the problem to show (how long to wait), with Retry-After set.
    /// </summary>
    internal static async Task<(int Status, string Problem)?> Limit(HttpContext ctx, SignInLimits limits, string? normalizedEmail, ILogger log)
    {
        try
        {
            var client = await limits.TakeClientAsync(ctx);
            if (!client.Allowed)
            {
                log.LogWarning("Account page refused from {Remote}: too many tries", ctx.Connection.RemoteIpAddress);
                return TooMany(ctx, client.RetryAfter, $"Too many tries from your network. Wait {SignInLimits.Wait(client.RetryAfter)}, then try again.");
            }
            if (normalizedEmail == null) return null;
            var address = await limits.TakeAddressAsync(normalizedEmail, ctx.RequestAborted);
            if (address.Allowed) return null;
            log.LogWarning("Sign-in refused from {Remote}: too many tries for one e-mail address", ctx.Connection.RemoteIpAddress);
            return TooMany(ctx, address.RetryAfter,
                $"Too many tries for this e-mail address. Wait {SignInLimits.Wait(address.RetryAfter)}, then try again, or choose a new password (Forgot password?).");
        }
        catch (Limits.RateLimitUnavailableException ex)
        {
            log.LogError("Account page refused: the tries cannot be counted ({Reason})", ex.Message);
            return (StatusCodes.Status503ServiceUnavailable, "Signing in is not possible just now. Try again in a moment.");
        }
    }

    static (int, string) TooMany(HttpContext ctx, TimeSpan wait, string problem)
    {
        ctx.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return (StatusCodes.Status429TooManyRequests, problem);
    }

    internal static async Task ResetAddressLimit(SignInLimits limits, string normalizedEmail, ILogger log)
    {
        try { await limits.ResetAddressAsync(normalizedEmail, CancellationToken.None); }
        catch (Limits.RateLimitUnavailableException ex) { log.LogWarning("Tries for an address not reset: {Reason}", ex.Message); }
    }

    /// <summary>The pages' forms are small: more than this is refused before it is read.</summary>
    public const long MaxFormBytes = 16 * 1024;

    /// <summary>The posted form, or why it is refused: too big (413), not a form or without its anti-forgery token (400).</summary>
    internal static async Task<(IFormCollection? Form, IResult? Refused)> ReadForm(HttpContext ctx, IAntiforgery af)
    {
        IResult Expired() => ProviderPages.Problem(ctx, StatusCodes.Status400BadRequest, "This page has expired", "The form has expired; open the page again.");
        if (!ctx.Request.HasFormContentType) return (null, Expired());
        if (ctx.Request.ContentLength > MaxFormBytes) return (null, Results.StatusCode(StatusCodes.Status413PayloadTooLarge));
        var limit = ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = MaxFormBytes;
        try
        {
            await af.ValidateRequestAsync(ctx);
            return (await ctx.Request.ReadFormAsync(), null);
        }
        catch (AntiforgeryValidationException) { return (null, Expired()); }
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
        h.Append("<p><a id=\"forgot-link\" href=\"/account/forgot").Append(returnUrl == null ? "" : "?returnUrl=" + E(Uri.EscapeDataString(returnUrl))).Append("\">Forgot password?</a></p>");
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

    internal static string Csrf(HttpContext ctx, IAntiforgery af)
    {
        var t = af.GetAndStoreTokens(ctx);
        return $"<input type=\"hidden\" name=\"{E(t.FormFieldName)}\" value=\"{E(t.RequestToken ?? "")}\">";
    }

    internal static string Return(string? returnUrl) =>
        returnUrl == null ? "" : $"<input type=\"hidden\" name=\"returnUrl\" value=\"{E(returnUrl)}\">";

    internal static string E(string s) => HtmlEncoder.Default.Encode(s);

    internal static IResult Page(HttpContext ctx, string title, string body, int status = StatusCodes.Status200OK)
    {
        var h = ctx.Response.Headers;
        h.CacheControl = "no-store";
        h.XFrameOptions = "DENY";
        // The look comes from the server's own stylesheet, fonts and mark; nothing inline, no script.
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; font-src 'self'; img-src 'self'; frame-ancestors 'none'";
        h["Referrer-Policy"] = "no-referrer";
        var html = Pages.SiteLayout.Document(title, body, ctx.Request.Path.Value ?? "");
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);
    }
}
