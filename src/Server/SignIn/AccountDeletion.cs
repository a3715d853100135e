using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using OpenIddict.Abstractions;
using OpenIddict.Validation.AspNetCore;
using Stumpvale.Server.Hosting;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// Deleting an account: everything the server keeps about the player (each <see cref="IAccountErasure"/>: the cloud
/// profile, the board's records, the matches sent), then every sign-in of it (authorizations and tokens revoked at once on every
/// instance), its mailed links and the account itself. From the game, <c>DELETE /account</c> with the player's
/// access token and <c>{"confirm": "delete"}</c>; in a browser, <c>/account/delete</c> asks for the password again.
/// </summary>
public static class AccountDeletion
{
    public const string Confirmation = "delete";

    public static void Map(WebApplication app)
    {
        app.MapDelete("/account", DeleteWithToken).RequireAuthorization(p =>
            p.AddAuthenticationSchemes(OpenIddictValidationAspNetCoreDefaults.AuthenticationScheme).RequireAuthenticatedUser());
        app.MapGet("/account/delete", ShowForm);
        app.MapPost("/account/delete", DeleteFromPage);
    }

    const string Title = "Delete your account";
    const string SignedOut = "<p>You are not signed in.</p><p><a href=\"/account/signin\">Sign in</a> first to delete your account.</p>";

    static async Task<IResult> ShowForm(HttpContext ctx, IAntiforgery af, SignInDbContext db) =>
        await AccountPages.SignedInAccount(ctx, db) is { } account
            ? AccountPages.Page(ctx, Title, Form(ctx, af, account, null))
            : AccountPages.Page(ctx, Title, SignedOut, StatusCodes.Status401Unauthorized);

    static async Task<IResult> DeleteWithToken(HttpContext ctx, SignInDbContext db, IEnumerable<IAccountErasure> erasures,
        IOpenIddictAuthorizationManager authorizations, IOpenIddictTokenManager tokens, ILogger<Account> log)
    {
        var sub = ctx.User.FindFirst(Claims.Subject)?.Value;
        var account = sub == null ? null : await db.Accounts.FindAsync(sub);
        if (account == null) return ApiProblem.Of(404, "the account no longer exists");
        string? confirm = null;
        try
        {
            using var doc = await JsonDocument.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("confirm", out var c) && c.ValueKind == JsonValueKind.String)
                confirm = c.GetString();
        }
        catch (JsonException) { }
        if (confirm != Confirmation)
            return ApiProblem.Of(422, $"send {{\"confirm\": \"{Confirmation}\"}} to delete the account and everything kept about it");
        List<string> erased;
        try { erased = await DeleteAsync(account, db, erasures, authorizations, tokens, log, ctx.RequestAborted); }
        catch (AccountErasureException ex)
        {
            log.LogError("Account {Account} not deleted: {Reason}", account.Id, ex.Message);
            ctx.Response.Headers.RetryAfter = "30";
            return ApiProblem.Of(503, "the account could not be deleted now; nothing was deleted, try again in a minute");
        }
        return TypedResults.Json(new { deleted = account.Id, erased });
    }

    static async Task<IResult> DeleteFromPage(HttpContext ctx, IAntiforgery af, SignInDbContext db, AccountPasswords passwords, SignInLimits limits,
        IEnumerable<IAccountErasure> erasures, IOpenIddictAuthorizationManager authorizations, IOpenIddictTokenManager tokens, ILogger<Account> log)
    {
        var (form, refused) = await AccountPages.ReadForm(ctx, af);
        if (form == null) return refused!;
        var account = await AccountPages.SignedInAccount(ctx, db);
        if (account == null) return AccountPages.Page(ctx, Title, SignedOut, 401);
        if (await AccountPages.Limit(ctx, limits, account.NormalizedEmail, log) is { } limited)
            return AccountPages.Page(ctx, Title, Form(ctx, af, account, limited.Problem), limited.Status);
        if (passwords.Verify(account, form["password"].ToString()) == PasswordVerificationResult.Failed)
            return AccountPages.Page(ctx, Title, Form(ctx, af, account, "The password is wrong."), 401);
        try { await DeleteAsync(account, db, erasures, authorizations, tokens, log, ctx.RequestAborted); }
        catch (AccountErasureException ex)
        {
            log.LogError("Account {Account} not deleted: {Reason}", account.Id, ex.Message);
            return AccountPages.Page(ctx, Title, Form(ctx, af, account, "Your account could not be deleted now; nothing was deleted. Try again in a minute."), 503);
        }
        await ctx.SignOutAsync(SignInSetup.AccountScheme);
        return AccountPages.Page(ctx, "Account deleted", "<p id=\"deleted\" class=\"done\" role=\"status\">Your account and your progress, best total, records and matches kept here are deleted.</p><p><a href=\"/board\">The leaderboard</a></p>");
    }

    static string Form(HttpContext ctx, IAntiforgery af, Account account, string? problem)
    {
        var h = new StringBuilder();
        if (problem != null) h.Append("<p class=\"problem\" role=\"alert\">").Append(AccountPages.E(problem)).Append("</p>");
        h.Append("<p>Signed in as <strong>").Append(AccountPages.E(account.DisplayName)).Append("</strong> (").Append(AccountPages.E(account.Email)).Append(")</p>");
        h.Append("<p>This deletes your account, your progress kept here (coins, purchases, trophies, bests), your best total, your records on every board and the matches you sent. ")
         .Append("It cannot be undone; what is on your computers stays there. The moderators' log keeps what they did about the account.</p>");
        h.Append("<form method=\"post\" action=\"/account/delete\">").Append(AccountPages.Csrf(ctx, af));
        h.Append("<label>Password<input name=\"password\" type=\"password\" autocomplete=\"current-password\" maxlength=\"256\" required></label>");
        h.Append("<div class=\"buttons\"><button type=\"submit\" value=\"delete\">Delete my account</button></div></form>");
        h.Append("<p><a href=\"/account\">Keep my account</a></p>");
        return h.ToString();
    }

    /// <summary>Erases the player's data, ends every sign-in and removes the account; answers what was erased.</summary>
    internal static async Task<List<string>> DeleteAsync(Account account, SignInDbContext db, IEnumerable<IAccountErasure> erasures,
        IOpenIddictAuthorizationManager authorizations, IOpenIddictTokenManager tokens, ILogger log, CancellationToken cancel)
    {
        var erased = new List<string>();
        foreach (var e in erasures)
        {
            await e.EraseAsync(account.Id, cancel);
            erased.Add(e.What);
        }
        // Authorizations first: a renewal racing this one is refused afterwards as well.
        await authorizations.RevokeBySubjectAsync(account.Id, cancel);
        await tokens.RevokeBySubjectAsync(account.Id, cancel);
        await db.MailedLinks.Where(l => l.AccountId == account.Id).ExecuteDeleteAsync(cancel);
        db.Accounts.Remove(account);
        await db.SaveChangesAsync(cancel);
        erased.Add("the account");
        log.LogWarning("Account {Account} deleted at its owner's request ({Erased})", account.Id, string.Join(", ", erased));
        return erased;
    }
}
