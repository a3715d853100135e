using System.Data.Common;
using System.Net;
using System.Security.Claims;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.EntityFrameworkCore;
using OpenIddict.Abstractions;
using Stumpvale.Server.Board;
using Stumpvale.Server.SignIn;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Stumpvale.Server.Moderation;

/// <summary>
/// GET /moderation and its actions (POST /moderation/remove, /rename, /suspend, /reinstate), behind the provider's
/// account cookie. Every request is checked: HTTPS off this machine, a signed-in operator (403 otherwise), and for
/// an action the anti-forgery token. Each action is kept in the audit log with who, what, when, before and after.
/// </summary>
public static class ModerationEndpoints
{
    public const long MaxFormBytes = 16 * 1024;

    public static void Map(WebApplication app)
    {
        var moderation = app.MapGroup("/moderation");
        moderation.MapGet("", Show);
        moderation.MapPost("/{action}", Act);
    }

    static async Task<IResult> Show(HttpContext ctx, IAntiforgery af, SignInDbContext db, IBoardStore store, TimeProvider clock, string? board)
    {
        var (op, refused) = await Operator(ctx, db);
        if (op == null) return refused!;
        var key = board ?? BoardRules.LeaderboardKey;
        if (!BoardRules.IsBoard(key)) return await Render(ctx, af, db, store, clock, op, BoardRules.LeaderboardKey, null, $"\"{key}\" is not a board.", 404);
        return await Render(ctx, af, db, store, clock, op, key, null, null);
    }

    static async Task<IResult> Act(HttpContext ctx, IAntiforgery af, SignInDbContext db, IBoardStore store, TimeProvider clock, string action, ILogger<ModerationSettings> log)
    {
        var (op, refused) = await Operator(ctx, db);
        if (op == null) return refused!;
        var (form, bad) = await ReadForm(ctx, af);
        if (form == null) return bad!;
        string key = form["board"].ToString(), id = form["id"].ToString().Trim();
        if (!BoardRules.IsBoard(key)) return await Render(ctx, af, db, store, clock, op, BoardRules.LeaderboardKey, null, $"\"{key}\" is not a board.", 422);
        if (id.Length == 0) return await Render(ctx, af, db, store, clock, op, key, null, "Name the account.", 422);

        var edits = new BoardEdits(store);
        var cancel = ctx.RequestAborted;
        var account = await db.Accounts.FirstOrDefaultAsync(a => a.Id == id, cancel);
        string target = account == null ? id : $"{id} ({account.DisplayName})";
        AuditEntry entry;
        try
        {
            switch (action)
            {
                case "remove":
                {
                    var removed = await edits.Remove(key, id, cancel);
                    if (removed.Count == 0) return await Render(ctx, af, db, store, clock, op, key, null, $"{key} holds no record of {id}.", 404);
                    entry = Entry(clock, op, "remove record", $"{target} on {key}", string.Join(", ", removed), "removed");
                    break;
                }
                case "rename":
                {
                    var name = DisplayNameRule.Normalize(form["name"].ToString());
                    if (DisplayNameRule.Problem(name) is { } problem) return await Render(ctx, af, db, store, clock, op, key, null, problem, 422);
                    string before = account?.DisplayName ?? "";
                    if (account != null) { account.DisplayName = name; await db.SaveChangesAsync(cancel); }
                    var boards = await edits.RenameEverywhere(id, name, cancel);
                    if (account == null && boards.Count == 0) return await Render(ctx, af, db, store, clock, op, key, null, $"No account and no record has the id {id}.", 404);
                    entry = Entry(clock, op, "rename", target, before, $"{name} (account{(account == null ? " not found" : "")}; boards: {Joined(boards)})");
                    break;
                }
                case "suspend":
                {
                    if (account == null) return await Render(ctx, af, db, store, clock, op, key, null, $"No account has the id {id}.", 404);
                    if (account.Id == op.Id) return await Render(ctx, af, db, store, clock, op, key, null, "An operator cannot suspend their own account.", 422);
                    account.Suspended = true;
                    await db.SaveChangesAsync(cancel);
                    // Its renewal tokens stop at once; its records and its total leave the boards and the ranking.
                    await ctx.RequestServices.GetRequiredService<IOpenIddictTokenManager>().RevokeBySubjectAsync(account.Id, cancel);
                    var boards = await edits.RemoveEverywhere(id, cancel);
                    await store.RemoveBestAsync(id, cancel);
                    entry = Entry(clock, op, "suspend", target, "active", $"suspended; records removed from: {Joined(boards)}");
                    break;
                }
                case "reinstate":
                {
                    if (account == null) return await Render(ctx, af, db, store, clock, op, key, null, $"No account has the id {id}.", 404);
                    account.Suspended = false;
                    await db.SaveChangesAsync(cancel);
                    entry = Entry(clock, op, "lift suspension", target, "suspended", "active");
                    break;
                }
                default:
                    return TypedResults.NotFound();
            }
            await AuditLog.Add(db, entry, cancel);
        }
        catch (BoardStoreUnavailableException ex)
        {
            log.LogError("Moderation {Action} of {Id} by {Operator} failed: {Reason}", action, id, op.Id, ex.Message);
            return await Render(ctx, af, db, store, clock, op, key, null, "The board store cannot be reached; nothing was logged. Try again.", 503);
        }
        log.LogWarning("Moderation by {Operator}: {Action} {Target}: {Before} -> {After}", op.Id, entry.Action, entry.Target, entry.Before, entry.After);
        return await Render(ctx, af, db, store, clock, op, key, $"Done: {entry.Action} {entry.Target}.", null);
    }

    static string Joined(List<string> boards) => boards.Count == 0 ? "none" : string.Join(", ", boards);

    static AuditEntry Entry(TimeProvider clock, Account op, string action, string target, string before, string after) => new()
    {
        AtUnixMs = clock.GetUtcNow().ToUnixTimeMilliseconds(),
        Operator = $"{op.Id} ({op.Email})",
        Action = action,
        Target = target,
        Before = before,
        After = after,
    };

    static async Task<IResult> Render(HttpContext ctx, IAntiforgery af, SignInDbContext db, IBoardStore store, TimeProvider clock, Account op,
        string key, string? done, string? problem, int status = StatusCodes.Status200OK)
    {
        string? json = null;
        try { json = (await store.ReadAsync(key, ctx.RequestAborted)).Json; }
        catch (BoardStoreUnavailableException) { problem ??= "The board store cannot be reached."; }
        var suspended = await db.Accounts.AsNoTracking().Where(a => a.Suspended).OrderBy(a => a.Id).Take(500).ToListAsync(ctx.RequestAborted);
        var entries = await AuditLog.Latest(db, AuditLog.Shown, ctx.RequestAborted);
        var view = new ModerationPage.View(op, key, json, suspended, entries, done, problem, DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime));
        return ModerationPage.Page(ctx, "Moderation", ModerationPage.Body(ctx, af, view), status);
    }

    // The operator making this request, or the answer that refuses it (the pages beside this one ask it too).
    internal static async Task<(Account?, IResult?)> Operator(HttpContext ctx, SignInDbContext db)
    {
        var settings = ctx.RequestServices.GetRequiredService<SignInSettings>();
        var remote = ctx.Connection.RemoteIpAddress;
        if (settings.RequireHttpsOffLoopback && !ctx.Request.IsHttps && !(remote != null && IPAddress.IsLoopback(remote)))
            return (null, TypedResults.Text("HTTPS is required.", statusCode: StatusCodes.Status403Forbidden));

        var cookie = await ctx.AuthenticateAsync(SignInSetup.AccountScheme);
        var sub = cookie.Succeeded ? cookie.Principal?.FindFirstValue(Claims.Subject) : null;
        var account = sub == null ? null : await db.Accounts.FirstOrDefaultAsync(a => a.Id == sub, ctx.RequestAborted);
        if (account == null)
            return (null, ModerationPage.Page(ctx, "Moderation", "<p>Sign in with an operator's account first: <a href=\"/account/signin\">sign in</a>.</p>", StatusCodes.Status403Forbidden));
        if (!ctx.RequestServices.GetRequiredService<OperatorCheck>().IsOperator(account))
            return (null, ModerationPage.Page(ctx, "Moderation", "<p>Only an operator may open this page. Your account's id is <code>"
                + System.Text.Encodings.Web.HtmlEncoder.Default.Encode(account.Id) + "</code>.</p>", StatusCodes.Status403Forbidden));
        // The anti-forgery tokens are bound to the operator's account.
        ctx.User = cookie.Principal!;
        return (account, null);
    }

    static async Task<(IFormCollection?, IResult?)> ReadForm(HttpContext ctx, IAntiforgery af)
    {
        var expired = ModerationPage.Page(ctx, "This page has expired",
            "<p class=\"problem\" role=\"alert\">The form has expired; nothing was done. Open the page again.</p><p><a href=\"/moderation\">Moderation</a></p>",
            StatusCodes.Status400BadRequest);
        if (!ctx.Request.HasFormContentType) return (null, expired);
        if (ctx.Request.ContentLength > MaxFormBytes) return (null, TypedResults.StatusCode(StatusCodes.Status413PayloadTooLarge));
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
            return (null, TypedResults.StatusCode(StatusCodes.Status413PayloadTooLarge));
        }
    }
}
