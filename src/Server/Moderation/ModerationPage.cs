using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Antiforgery;
using Stumpvale.Server.Board;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Moderation;

/// <summary>
/// The moderation page's HTML: a board's records with their actions, the suspended accounts, and the audit log. Every
/// text from outside is HTML-encoded; every form carries the anti-forgery token.
/// </summary>
public static class ModerationPage
{
    public sealed record View(Account Operator, string Board, string? BoardJson, List<Account> Suspended, List<AuditEntry> Log,
        string? Done, string? Problem, DateOnly Today);

    public static string Body(HttpContext ctx, IAntiforgery af, View v)
    {
        var h = new StringBuilder();
        h.Append("<p>Signed in as <strong>").Append(E(v.Operator.DisplayName)).Append("</strong> (operator)</p>");
        if (v.Problem != null) h.Append("<p class=\"problem\" role=\"alert\">").Append(E(v.Problem)).Append("</p>");
        if (v.Done != null) h.Append("<p class=\"done\" role=\"status\">").Append(E(v.Done)).Append("</p>");

        string today = BoardRules.DailyPrefix + v.Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        h.Append("<form method=\"get\" action=\"/moderation\" class=\"row\"><label>Board <input name=\"board\" value=\"").Append(E(v.Board))
         .Append("\" maxlength=\"64\"></label><button type=\"submit\">Show</button></form>");
        h.Append("<p><a href=\"/moderation?board=").Append(E(Uri.EscapeDataString(BoardRules.LeaderboardKey))).Append("\">Leaderboard</a> · <a href=\"/moderation?board=")
         .Append(E(Uri.EscapeDataString(today))).Append("\">Today's board</a></p>");

        h.Append("<h2>").Append(E(v.Board)).Append("</h2>");
        var rows = BoardRules.StoredEntries(v.BoardJson).Where(e => !BoardRules.IsUnreadable(e)).OrderByDescending(e => e.Score).ToList();
        if (rows.Count == 0) h.Append("<p>No records.</p>");
        else
        {
            h.Append("<div class=\"scroll\" role=\"region\" aria-label=\"Records\" tabindex=\"0\"><table id=\"records\" class=\"ops\"><thead><tr><th>Rank</th><th>Name</th><th>Points</th><th>Account</th><th>Actions</th></tr></thead><tbody>");
            int rank = 0;
            foreach (var r in rows)
            {
                rank++;
                h.Append("<tr><td>").Append(rank.ToString(CultureInfo.InvariantCulture)).Append("</td><td class=\"name\">").Append(E(r.Name))
                 .Append("</td><td>").Append(r.Score.ToString(CultureInfo.InvariantCulture)).Append("</td><td><code>").Append(E(r.Id)).Append("</code></td><td>");
                Form(h, ctx, af, "remove", v.Board, r.Id, "Remove");
                h.Append("<form method=\"post\" action=\"/moderation/rename\" class=\"row\">").Append(Csrf(ctx, af)).Append(Hidden("board", v.Board)).Append(Hidden("id", r.Id))
                 .Append("<input name=\"name\" aria-label=\"New name\" placeholder=\"New name\" maxlength=\"").Append(AccountRules.MaxNameLength.ToString(CultureInfo.InvariantCulture)).Append("\" required>")
                 .Append("<button type=\"submit\">Rename</button></form>");
                Form(h, ctx, af, "suspend", v.Board, r.Id, "Suspend");
                h.Append("</td></tr>");
            }
            h.Append("</tbody></table></div>");
        }

        h.Append("<h2>Suspended accounts</h2>");
        h.Append("<form method=\"post\" action=\"/moderation/suspend\" class=\"row\">").Append(Csrf(ctx, af)).Append(Hidden("board", v.Board))
         .Append("<label>Account id <input name=\"id\" maxlength=\"64\" required></label><button type=\"submit\">Suspend</button></form>");
        if (v.Suspended.Count == 0) h.Append("<p>None.</p>");
        else
        {
            h.Append("<div class=\"scroll\" role=\"region\" aria-label=\"Suspended accounts\" tabindex=\"0\"><table id=\"suspended\" class=\"ops\"><thead><tr><th>Name</th><th>Account</th><th>Action</th></tr></thead><tbody>");
            foreach (var a in v.Suspended)
            {
                h.Append("<tr><td>").Append(E(a.DisplayName)).Append("</td><td><code>").Append(E(a.Id)).Append("</code></td><td>");
                Form(h, ctx, af, "reinstate", v.Board, a.Id, "Lift the suspension");
                h.Append("</td></tr>");
            }
            h.Append("</tbody></table></div>");
        }

        h.Append("<h2>Audit log</h2>");
        if (v.Log.Count == 0) h.Append("<p>No action yet.</p>");
        else
        {
            h.Append("<div class=\"scroll\" role=\"region\" aria-label=\"Audit log\" tabindex=\"0\"><table id=\"audit\" class=\"ops\"><thead><tr><th>When (UTC)</th><th>Operator</th><th>Action</th><th>On</th><th>Before</th><th>After</th></tr></thead><tbody>");
            foreach (var e in v.Log)
            {
                var at = DateTimeOffset.FromUnixTimeMilliseconds(e.AtUnixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
                h.Append("<tr><td>").Append(at).Append("</td><td>").Append(E(e.Operator)).Append("</td><td>").Append(E(e.Action)).Append("</td><td>")
                 .Append(E(e.Target)).Append("</td><td>").Append(E(e.Before)).Append("</td><td>").Append(E(e.After)).Append("</td></tr>");
            }
            h.Append("</tbody></table></div>");
        }
        return h.ToString();
    }

    static void Form(StringBuilder h, HttpContext ctx, IAntiforgery af, string action, string board, string id, string label) =>
        h.Append("<form method=\"post\" action=\"/moderation/").Append(action).Append("\" class=\"row\">").Append(Csrf(ctx, af))
         .Append(Hidden("board", board)).Append(Hidden("id", id)).Append("<button type=\"submit\">").Append(E(label)).Append("</button></form>");

    static string Hidden(string name, string value) => $"<input type=\"hidden\" name=\"{name}\" value=\"{E(value)}\">";

    static string Csrf(HttpContext ctx, IAntiforgery af)
    {
        var t = af.GetAndStoreTokens(ctx);
        return $"<input type=\"hidden\" name=\"{E(t.FormFieldName)}\" value=\"{E(t.RequestToken ?? "")}\">";
    }

    static string E(string s) => HtmlEncoder.Default.Encode(s);

    /// <summary>The whole page, with the headers of the account pages: no caching, no framing, no scripts, no referrer.</summary>
    public static IResult Page(HttpContext ctx, string title, string body, int status = StatusCodes.Status200OK)
    {
        var h = ctx.Response.Headers;
        h.CacheControl = "no-store";
        h.XFrameOptions = "DENY";
        h.XContentTypeOptions = "nosniff";
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; font-src 'self'; img-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";
        h["Referrer-Policy"] = "no-referrer";
        var html = Pages.SiteLayout.Document(title, body, ctx.Request.Path.Value ?? "", Pages.SiteWidth.Full);
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);
    }
}
