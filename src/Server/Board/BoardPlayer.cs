using System.Data.Common;
using System.Security.Claims;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Board;

/// <summary>
/// The signed-in player as the server knows them: the token's subject, the display name and whether the account is
/// suspended. The account's own row wins (it stays right after an operator renames it); a token whose subject has
/// no account here (another sign-in in front of the board) gives its "name" claim.
/// </summary>
public sealed record BoardPlayer(string Id, string? Name, bool Suspended)
{
    const string Sql = """SELECT "DisplayName", "Suspended" FROM "Accounts" WHERE "Id" = @id""";

    /// <summary>Null when the request is not signed in.</summary>
    public static async Task<BoardPlayer?> Find(HttpContext ctx)
    {
        var id = BoardEndpoints.PlayerId(ctx.User);
        if (id == null) return null;
        string? displayName = null;
        bool suspended = false;
        if (ctx.RequestServices.GetService<SignInReads>() is { } reads)
        {
            try
            {
                // One primary-key read on a pooled connection: this runs on every write.
                await using var connection = await reads.OpenAsync(ctx.RequestAborted);
                await using var cmd = connection.CreateCommand();
                cmd.CommandText = Sql;
                SignInReads.Add(cmd, "@id", id);
                await using var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted);
                if (await r.ReadAsync(ctx.RequestAborted))
                {
                    displayName = r.IsDBNull(0) ? null : r.GetString(0);
                    suspended = !r.IsDBNull(1) && r.GetBoolean(1);
                }
            }
            catch (DbException ex) { throw new BoardStoreUnavailableException("the accounts cannot be read: " + ex.Message, ex); }
        }
        var name = displayName ?? ctx.User.FindFirst("name")?.Value ?? ctx.User.FindFirst(ClaimTypes.Name)?.Value;
        return new BoardPlayer(id, string.IsNullOrEmpty(name) ? null : DisplayNameRule.Clean(name), suspended);
    }
}
