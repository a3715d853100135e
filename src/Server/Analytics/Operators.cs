using Microsoft.EntityFrameworkCore;
using Stumpvale.Server.Board;
using Stumpvale.Server.Moderation;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Analytics;

/// <summary>
/// The operators who may publish on a topic, by the access token a request carries: the moderators named in
/// <c>Moderation:Operators</c>, under the moderation page's rule (by id, or by an e-mail address once it is
/// confirmed; never while suspended). The account cookie does not count here: a page of another site could make an
/// operator's browser send it.
/// </summary>
public sealed class Operators(OperatorCheck check)
{
    /// <summary>The operator's account id when the request's token is one's; null otherwise.</summary>
    public async Task<string?> OperatorOf(HttpContext ctx)
    {
        string? id = BoardEndpoints.PlayerId(ctx.User);
        if (id == null) return null;
        var db = ctx.RequestServices.GetService<SignInDbContext>();
        var account = db == null ? null : await db.Accounts.AsNoTracking().FirstOrDefaultAsync(a => a.Id == id, ctx.RequestAborted);
        // A token of a sign-in in front of this server has no account here: its id alone can name it.
        return (account != null ? check.IsOperator(account) : check.NamesId(id)) ? id : null;
    }
}
