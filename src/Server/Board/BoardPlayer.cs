using System.Data.Common;
using System.Security.Claims;
using Microsoft.EntityFrameworkCore;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Board;

/// <summary>
/// The signed-in player as the server knows them: the token's subject, the display name and whether the account is
/// suspended. The account's own row wins (it stays right after an operator renames it); a token whose subject has
/// no account here (another sign-in in front of the board) gives its "name" claim.
/// </summary>
public sealed record BoardPlayer(string Id, string? Name, bool Suspended)
{
    /// <summary>Null when the request is not signed in.</summary>
    public static async Task<BoardPlayer?> Find(HttpContext ctx)
    {
        var id = BoardEndpoints.PlayerId(ctx.User);
        if (id == null) return null;
        Account? account = null;
        var db = ctx.RequestServices.GetService<SignInDbContext>();
        if (db != null)
        {
            try { account = await db.Accounts.AsNoTracking().FirstOrDefaultAsync(a => a.Id == id, ctx.RequestAborted); }
            catch (DbException ex) { throw new BoardStoreUnavailableException("the accounts cannot be read: " + ex.Message, ex); }
        }
        var name = account?.DisplayName ?? ctx.User.FindFirst("name")?.Value ?? ctx.User.FindFirst(ClaimTypes.Name)?.Value;
        return new BoardPlayer(id, string.IsNullOrEmpty(name) ? null : DisplayNameRule.Clean(name), account?.Suspended == true);
    }
}
