using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using OpenIddict.Validation.AspNetCore;
using Stumpvale.Server.Board;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Analytics;

/// <summary>
/// The accounts that run the server: their ids in <c>Moderation:Operators</c> (the moderators' list) or
/// <c>Analytics:Operators</c>. An operator is recognised by an access token or by the account pages' cookie.
/// </summary>
public sealed class Operators(IConfiguration config)
{
    readonly HashSet<string> _ids = new(
        Ids(config.GetSection("Moderation:Operators")).Concat(Ids(config.GetSection("Analytics:Operators"))), StringComparer.Ordinal);

    static IEnumerable<string> Ids(IConfigurationSection section) =>
        section.Value is { Length: > 0 } list ? list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        : section.GetChildren().Select(c => c.Value ?? "").Where(v => v.Length > 0);

    public bool Any => _ids.Count > 0;

    /// <summary>
    /// The operator's account id when the request comes from one; null otherwise. The account cookie counts only when
    /// <paramref name="cookie"/> allows it: for reading pages, never for a change (a cookie rides along on a request
    /// another site makes the browser send; a bearer token does not).
    /// </summary>
    public async Task<string?> OperatorOf(HttpContext ctx, bool cookie)
    {
        string? id = BoardEndpoints.PlayerId(ctx.User);
        if (id == null && cookie)
        {
            var account = await ctx.AuthenticateAsync(SignInSetup.AccountScheme);
            id = account.Succeeded ? account.Principal?.FindFirstValue("sub") : null;
        }
        return id != null && _ids.Contains(id) ? id : null;
    }
}
