using System.Data.Common;
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.EntityFrameworkCore;
using Stumpvale.Server.SignIn;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Stumpvale.Server.Board;

/// <summary>
/// The player looking at the board page, known from the provider's account cookie (the page is opened in a browser,
/// not by the game, so there is no token): the account's id, its display name, and whether it is suspended.
/// </summary>
public sealed record BoardVisitor(string Id, string Name, bool Suspended)
{
    /// <summary>Null when the request carries no valid account cookie, or the accounts cannot be read just now.</summary>
    public static async Task<BoardVisitor?> Find(HttpContext ctx, ILogger log)
    {
        try
        {
            // The cookie's stamp is checked as it is read (AccountCookie), so a changed password ends it here too.
            var cookie = await ctx.AuthenticateAsync(SignInSetup.AccountScheme);
            var id = cookie.Succeeded ? cookie.Principal?.FindFirstValue(Claims.Subject) : null;
            if (id == null) return null;
            var db = ctx.RequestServices.GetRequiredService<SignInDbContext>();
            var account = await db.Accounts.AsNoTracking().FirstOrDefaultAsync(a => a.Id == id, ctx.RequestAborted);
            return account == null ? null : new BoardVisitor(account.Id, account.DisplayName, account.Suspended);
        }
        catch (DbException ex)
        {
            // The public page still shows; only the own row is missing.
            log.LogWarning("Board page shown without the visitor's row: the accounts cannot be read ({Reason})", ex.Message);
            return null;
        }
    }
}
