using System.Text;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.EntityFrameworkCore;
using OpenIddict.Abstractions;
using static Stumpvale.Server.SignIn.AccountPages;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// "Forgot password?" and the pages mailed links open: choosing a new password, and confirming an address. Every
/// answer about an address is the same whether or not an account has it; the mail itself is made afterwards
/// (<see cref="AccountMailWorker"/>).
/// </summary>
public static class RecoveryPages
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/account/forgot", (HttpContext ctx, IAntiforgery af, string? returnUrl) =>
            Page(ctx, "Forgot your password?", ForgotForm(ctx, af, ReturnUrlOrNull(returnUrl), "", null)));
        app.MapPost("/account/forgot", Forgot);
        app.MapGet("/account/reset", async (HttpContext ctx, IAntiforgery af, SignInDbContext db, LinkTokens tokens, string? token) =>
            await tokens.OpenAsync(db, token, MailedLink.Reset, ctx.RequestAborted) == null
                ? Expired(ctx)
                : Page(ctx, "Choose a new password", ResetForm(ctx, af, token!, null)));
        app.MapPost("/account/reset", Reset);
        app.MapGet("/account/confirm", ShowConfirm);
        app.MapPost("/account/confirm", Confirm);
        app.MapPost("/account/confirm/send", SendConfirmAgain);
    }

    static async Task<IResult> Forgot(HttpContext ctx, IAntiforgery af, SignInLimits limits, AccountMailQueue mail, AccountSettings settings, ILogger<Account> log)
    {
        var (form, refused) = await ReadForm(ctx, af);
        if (form == null) return refused!;
        var returnUrl = ReturnUrlOrNull(form["returnUrl"]);
        string email = form["email"].ToString();
        if (await Limit(ctx, limits, null, log) is { } limited)
            return Page(ctx, "Forgot your password?", ForgotForm(ctx, af, returnUrl, email, limited.Problem), limited.Status);
        var e = email.Trim();
        if (e.Length == 0 || e.Length > AccountRules.MaxEmailLength || e.Any(char.IsControl))
            return Page(ctx, "Forgot your password?", ForgotForm(ctx, af, returnUrl, email, "Enter your e-mail address."), StatusCodes.Status422UnprocessableEntity);
        mail.Post(new AccountMailJob(AccountMailKind.ResetAsked, null, AccountRules.NormalizeEmail(email)));
        var h = new StringBuilder();
        h.Append("<p id=\"sent\">If an account has the address <strong>").Append(E(e)).Append("</strong>, a link to choose a new password is on its way to it.</p>");
        h.Append("<p>The link works once, for ").Append(settings.ResetLinkMinutes).Append(" minutes. At most ").Append(settings.MailsPerAddress)
            .Append(" such mails go to one address in a short time; if none comes, look in the spam folder before asking again.</p>");
        h.Append("<p><a href=\"/account/signin").Append(returnUrl == null ? "" : "?returnUrl=" + E(Uri.EscapeDataString(returnUrl))).Append("\">Back to sign in</a></p>");
        return Page(ctx, "Check your e-mail", h.ToString());
    }

    /// <summary>
    /// A new password through a mailed link: the link is used up, the address it went to counts as confirmed, and
    /// every other session of the account ends (cookies by the new stamp; tokens and grants revoked).
    /// </summary>
    static async Task<IResult> Reset(HttpContext ctx, IAntiforgery af, SignInDbContext db, LinkTokens tokens, AccountPasswords passwords,
        SignInLimits limits, IOpenIddictTokenManager tokenManager, IOpenIddictAuthorizationManager authorizationManager, ILogger<Account> log)
    {
        var (form, refused) = await ReadForm(ctx, af);
        if (form == null) return refused!;
        string token = form["token"].ToString(), password = form["password"].ToString(), again = form["again"].ToString();
        if (await Limit(ctx, limits, null, log) is { } limited)
            return Page(ctx, "Choose a new password", ResetForm(ctx, af, token, limited.Problem), limited.Status);
        var link = await tokens.OpenAsync(db, token, MailedLink.Reset, ctx.RequestAborted);
        if (link == null) return Expired(ctx);
        if (PasswordProblem(password) is { } problem)
            return Page(ctx, "Choose a new password", ResetForm(ctx, af, token, problem), StatusCodes.Status422UnprocessableEntity);
        if (password != again)
            return Page(ctx, "Choose a new password", ResetForm(ctx, af, token, "The two passwords differ; type the same one twice."), StatusCodes.Status422UnprocessableEntity);
        var account = await db.Accounts.FindAsync([link.AccountId], ctx.RequestAborted);
        if (account == null || !await LinkTokens.UseAsync(db, link, ctx.RequestAborted)) return Expired(ctx);

        account.PasswordHash = passwords.Hash(account, password);
        account.SecurityStamp = AccountCookie.NewStamp();
        await db.SaveChangesAsync(ctx.RequestAborted);
        await LinkTokens.DropAllAsync(db, account.Id, MailedLink.Reset, ctx.RequestAborted);
        await ConfirmIfFree(db, account, link, log, ctx.RequestAborted);
        long grants = await authorizationManager.RevokeBySubjectAsync(account.Id, ctx.RequestAborted);
        long revoked = await tokenManager.RevokeBySubjectAsync(account.Id, ctx.RequestAborted);
        await ResetAddressLimit(limits, account.NormalizedEmail, log);
        await AccountCookie.SignInAsync(ctx, account);
        log.LogInformation("Account {Id} has a new password; {Tokens} tokens and {Grants} grants revoked", account.Id, revoked, grants);
        return Page(ctx, "Your new password is set",
            "<p id=\"reset-done\">Your new password is set. Every other place where this account was signed in is signed out; sign in there again with the new password.</p>"
            + "<p><a href=\"/account\">Your account</a></p>");
    }

    static async Task<IResult> ShowConfirm(HttpContext ctx, IAntiforgery af, SignInDbContext db, LinkTokens tokens, string? token)
    {
        var link = await tokens.OpenAsync(db, token, MailedLink.Confirm, ctx.RequestAborted);
        var account = link == null ? null : await db.Accounts.FindAsync([link.AccountId], ctx.RequestAborted);
        if (link == null || account == null) return Expired(ctx);
        var h = new StringBuilder();
        h.Append("<p>Confirm that <strong>").Append(E(account.Email)).Append("</strong> is the address of the account <strong>")
            .Append(E(account.DisplayName)).Append("</strong>.</p>");
        h.Append("<form method=\"post\" action=\"/account/confirm\">").Append(Csrf(ctx, af));
        h.Append("<input type=\"hidden\" name=\"token\" value=\"").Append(E(token!)).Append("\">");
        h.Append("<div class=\"buttons\"><button type=\"submit\" name=\"action\" value=\"confirm\">Confirm</button></div></form>");
        return Page(ctx, "Confirm your e-mail address", h.ToString());
    }

    // A page, then a button: a mail scanner that opens links does not use the link up.
    static async Task<IResult> Confirm(HttpContext ctx, IAntiforgery af, SignInDbContext db, LinkTokens tokens, SignInLimits limits, ILogger<Account> log)
    {
        var (form, refused) = await ReadForm(ctx, af);
        if (form == null) return refused!;
        if (await Limit(ctx, limits, null, log) is { } limited)
            return Page(ctx, "Confirm your e-mail address", $"<p class=\"problem\" role=\"alert\">{E(limited.Problem)}</p>", limited.Status);
        var link = await tokens.OpenAsync(db, form["token"].ToString(), MailedLink.Confirm, ctx.RequestAborted);
        var account = link == null ? null : await db.Accounts.FindAsync([link.AccountId], ctx.RequestAborted);
        if (link == null || account == null || !await LinkTokens.UseAsync(db, link, ctx.RequestAborted)) return Expired(ctx);
        if (!await ConfirmIfFree(db, account, link, log, ctx.RequestAborted))
            return Page(ctx, "Confirm your e-mail address",
                "<p class=\"problem\" role=\"alert\">This address belongs to another account already, so it cannot be confirmed for this one.</p>", StatusCodes.Status409Conflict);
        await LinkTokens.DropAllAsync(db, account.Id, MailedLink.Confirm, ctx.RequestAborted);
        return Page(ctx, "Your address is confirmed",
            $"<p id=\"confirmed\">{E(account.Email)} is now the confirmed address of {E(account.DisplayName)}.</p><p><a href=\"/account\">Your account</a></p>");
    }

    static async Task<IResult> SendConfirmAgain(HttpContext ctx, IAntiforgery af, SignInDbContext db, SignInLimits limits, AccountMailQueue mail, ILogger<Account> log)
    {
        var (form, refused) = await ReadForm(ctx, af);
        if (form == null) return refused!;
        var account = await SignedInAccount(ctx, db);
        if (account == null) return Results.Redirect("/account");
        if (await Limit(ctx, limits, null, log) is { } limited)
            return Page(ctx, "Your account", $"<p class=\"problem\" role=\"alert\">{E(limited.Problem)}</p><p><a href=\"/account\">Your account</a></p>", limited.Status);
        if (!account.EmailConfirmed) mail.Post(new AccountMailJob(AccountMailKind.ConfirmAgain, account.Id, null));
        return Page(ctx, "Check your e-mail",
            $"<p id=\"sent\">A new link is on its way to {E(account.Email)}.</p><p><a href=\"/account\">Your account</a></p>");
    }

    /// <summary>Marks the link's address confirmed for the account unless another account has it; true when it is the account's now.</summary>
    static async Task<bool> ConfirmIfFree(SignInDbContext db, Account account, MailedLink link, ILogger log, CancellationToken cancel)
    {
        if (account.EmailConfirmed) return true;
        if (link.Email != account.NormalizedEmail) return false;
        if (await AccountLookup.OwnerOtherThanAsync(db, account.NormalizedEmail, account.Id, cancel) != null) return false;
        account.EmailConfirmed = true;
        try { await db.SaveChangesAsync(cancel); }
        catch (DbUpdateException)
        {
            // Another account confirmed it a moment before (the unique index keeps one).
            account.EmailConfirmed = false;
            return false;
        }
        log.LogInformation("Account {Id} confirmed its e-mail address", account.Id);
        return true;
    }

    static string? PasswordProblem(string password)
    {
        if (password.Length < AccountRules.MinPasswordLength) return $"The password needs at least {AccountRules.MinPasswordLength} characters.";
        if (password.Length > AccountRules.MaxPasswordLength) return $"The password can have at most {AccountRules.MaxPasswordLength} characters.";
        return null;
    }

    static IResult Expired(HttpContext ctx) => Page(ctx, "This link does not work",
        "<p class=\"problem\" role=\"alert\" id=\"expired\">This link has expired or was used already.</p>"
        + "<p><a href=\"/account/forgot\">Ask for a new link to choose a password</a>, or <a href=\"/account\">open your account</a> to have the confirmation link sent again.</p>",
        StatusCodes.Status400BadRequest);

    static string ForgotForm(HttpContext ctx, IAntiforgery af, string? returnUrl, string email, string? problem)
    {
        var h = new StringBuilder();
        if (problem != null) h.Append("<p class=\"problem\" role=\"alert\">").Append(E(problem)).Append("</p>");
        h.Append("<p>Give the address of your account; we mail a link to it to choose a new password.</p>");
        h.Append("<form method=\"post\" action=\"/account/forgot\">").Append(Csrf(ctx, af)).Append(Return(returnUrl));
        h.Append("<label>E-mail address<input name=\"email\" type=\"email\" autocomplete=\"username\" maxlength=\"254\" value=\"").Append(E(email)).Append("\"></label>");
        h.Append("<div class=\"buttons\"><button type=\"submit\" name=\"action\" value=\"send\">Send the link</button></div></form>");
        h.Append("<p><a href=\"/account/signin").Append(returnUrl == null ? "" : "?returnUrl=" + E(Uri.EscapeDataString(returnUrl))).Append("\">Back to sign in</a></p>");
        return h.ToString();
    }

    static string ResetForm(HttpContext ctx, IAntiforgery af, string token, string? problem)
    {
        var h = new StringBuilder();
        if (problem != null) h.Append("<p class=\"problem\" role=\"alert\">").Append(E(problem)).Append("</p>");
        h.Append("<form method=\"post\" action=\"/account/reset\">").Append(Csrf(ctx, af));
        h.Append("<input type=\"hidden\" name=\"token\" value=\"").Append(E(token)).Append("\">");
        h.Append("<label>New password (at least ").Append(AccountRules.MinPasswordLength).Append(" characters)<input name=\"password\" type=\"password\" autocomplete=\"new-password\" maxlength=\"256\"></label>");
        h.Append("<label>The new password again<input name=\"again\" type=\"password\" autocomplete=\"new-password\" maxlength=\"256\"></label>");
        h.Append("<div class=\"buttons\"><button type=\"submit\" name=\"action\" value=\"reset\">Set the new password</button></div></form>");
        return h.ToString();
    }
}
