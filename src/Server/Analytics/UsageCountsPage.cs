using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Stumpvale.Server.Board;
using Stumpvale.Server.Moderation;
using Stumpvale.Server.Profiles;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Analytics;

/// <summary>
/// <c>GET /moderation/usage</c>: the events the games sent with their players' yes, counted by day and name, for the
/// operators, in the moderation pages' layout and behind the same check (HTTPS off this machine, a signed-in operator).
/// </summary>
public static class UsageCountsPage
{
    public const int DefaultDays = 30, MaxDays = 366;

    public static void Map(WebApplication app) => app.MapGet("/moderation/usage", Show);

    static async Task<IResult> Show(HttpContext ctx, SignInDbContext db, IProfileStore store, TimeProvider clock, string? days)
    {
        var (op, refused) = await ModerationEndpoints.Operator(ctx, db);
        if (op == null) return refused!;
        int span = int.TryParse(days, NumberStyles.None, CultureInfo.InvariantCulture, out int d) ? Math.Clamp(d, 1, MaxDays) : DefaultDays;
        var from = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime).AddDays(-span + 1);
        var h = new StringBuilder();
        h.Append("<p>Signed in as <strong>").Append(E(op.DisplayName)).Append("</strong> (operator) · <a href=\"/moderation\">Moderation</a></p>");
        h.Append("<p>Events sent by the games whose players said yes (\"Send usage counts\"): a name and a day each, nothing about the player.</p>");
        h.Append("<form method=\"get\" action=\"/moderation/usage\" class=\"row\"><label>Days <input name=\"days\" type=\"number\" min=\"1\" max=\"")
         .Append(MaxDays.ToString(CultureInfo.InvariantCulture)).Append("\" value=\"").Append(span.ToString(CultureInfo.InvariantCulture))
         .Append("\"></label><button type=\"submit\">Show</button></form>");
        IReadOnlyList<(DateOnly Day, string Name, long Count)> rows;
        try { rows = await store.EventCountsAsync(from, ctx.RequestAborted); }
        catch (BoardStoreUnavailableException)
        {
            h.Append("<p class=\"problem\" role=\"alert\">The store cannot be reached. Try again.</p>");
            return ModerationPage.Page(ctx, "Usage counts", h.ToString(), StatusCodes.Status503ServiceUnavailable);
        }
        if (rows.Count == 0) h.Append("<p>No events counted in these days.</p>");
        else
        {
            h.Append("<div class=\"scroll\" role=\"region\" aria-label=\"Usage counts\" tabindex=\"0\"><table id=\"counts\" class=\"ops\"><thead><tr><th>Day</th><th>Event</th><th>Count</th></tr></thead><tbody>");
            foreach (var r in rows)
                h.Append("<tr><td>").Append(r.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append("</td><td>").Append(E(r.Name))
                 .Append("</td><td>").Append(r.Count.ToString(CultureInfo.InvariantCulture)).Append("</td></tr>");
            h.Append("</tbody></table></div>");
        }
        return ModerationPage.Page(ctx, "Usage counts", h.ToString());
    }

    static string E(string s) => HtmlEncoder.Default.Encode(s);
}
