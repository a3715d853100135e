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
            h.Append("<table id=\"records\"><thead><tr><th>Rank</th><th>Name</th><th>Points</th><th>Account</th><th>Actions</th></tr></thead><tbody>");
            int rank = 0;
            foreach (var r in rows)
            {
                rank++;
                h.Append("<tr><td>").Append(rank.ToString(CultureInfo.InvariantCulture)).Append("</td><td class=\"name\">").Append(E(r.Name))
                 .Append("</td><td>").Append(r.Score.ToString(CultureInfo.InvariantCulture)).Append("</td><td><code>").Append(E(r.Id)).Append("</code></td><td>");
                Form(h, ctx, af, "remove", v.Board, r.Id, "Remove");
                h.Append("<form method=\"post\" action=\"/moderation/rename\" class=\"row\">").Append(Csrf(ctx, af)).Append(Hidden("board", v.Board)).Append(Hidden("id", r.Id))
                 .Append("<input name=\"name\" aria-label=\"New name\" maxlength=\"").Append(AccountRules.MaxNameLength.ToString(CultureInfo.InvariantCulture)).Append("\" required>")
                 .Append("<button type=\"submit\">Rename</button></form>");
                Form(h, ctx, af, "suspend", v.Board, r.Id, "Suspend");
                h.Append("</td></tr>");
            }
            h.Append("</tbody></table>");
        }

        h.Append("<h2>Suspended accounts</h2>");
        h.Append("<form method=\"post\" action=\"/moderation/suspend\" class=\"row\">").Append(Csrf(ctx, af)).Append(Hidden("board", v.Board))
         .Append("<label>Account id <input name=\"id\" maxlength=\"64\" required></label><button type=\"submit\">Suspend</button></form>");
        if (v.Suspended.Count == 0) h.Append("<p>None.</p>");
        else
        {
            h.Append("<table id=\"suspended\"><thead><tr><th>Name</th><th>Account</th><th></th></tr></thead><tbody>");
            foreach (var a in v.Suspended)
            {
                h.Append("<tr><td>").Append(E(a.DisplayName)).Append("</td><td><code>").Append(E(a.Id)).Append("</code></td><td>");
                Form(h, ctx, af, "reinstate", v.Board, a.Id, "Lift the suspension");
                h.Append("</td></tr>");
            }
            h.Append("</tbody></table>");
        }

        h.Append("<h2>Audit log</h2>");
        if (v.Log.Count == 0) h.Append("<p>No action yet.</p>");
        else
        {
            h.Append("<table id=\"audit\"><thead><tr><th>When (UTC)</th><th>Operator</th><th>Action</th><th>On</th><th>Before</th><th>After</th></tr></thead><tbody>");
            foreach (var e in v.Log)
            {
                var at = DateTimeOffset.FromUnixTimeMilliseconds(e.AtUnixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
                h.Append("<tr><td>").Append(at).Append("</td><td>").Append(E(e.Operator)).Append("</td><td>").Append(E(e.Action)).Append("</td><td>")
                 .Append(E(e.Target)).Append("</td><td>").Append(E(e.Before)).Append("</td><td>").Append(E(e.After)).Append("</td></tr>");
            }
            h.Append("</tbody></table>");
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

    const string Style = "body{font-family:system-ui,sans-serif;background:#14301c;color:#f4f1e6;margin:0}main{max-width:60rem;margin:0 auto;padding:1.5rem}"
        + "table{width:100%;border-collapse:collapse;margin:.5rem 0 1.5rem}th,td{text-align:left;padding:.3rem .5rem;border-bottom:1px solid #2c6b40;vertical-align:top}"
        + "td.name{overflow-wrap:anywhere}form.row{display:inline-flex;gap:.3rem;margin:.1rem .3rem .1rem 0}input{padding:.3rem}"
        + "button{padding:.3rem .6rem;border:0;border-radius:.3rem;background:#f2b233;color:#14301c;font-weight:bold}a{color:#f2b233}"
        + ".problem{background:#7a2323;padding:.6rem;border-radius:.3rem}.done{background:#2c6b40;padding:.6rem;border-radius:.3rem}";

    /// <summary>The whole page, with the headers of the account pages: no caching, no framing, no scripts, no referrer.</summary>
    public static IResult Page(HttpContext ctx, string title, string body, int status = StatusCodes.Status200OK)
    {
        var h = ctx.Response.Headers;
        h.CacheControl = "no-store";
        h.XFrameOptions = "DENY";
        h.XContentTypeOptions = "nosniff";
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";
        h["Referrer-Policy"] = "no-referrer";
        var html = $"<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width,initial-scale=1\">"
            + $"<title>{E(title)} · Stumpvale</title><style>{Style}</style></head><body><main><h1>{E(title)}</h1>{body}</main></body></html>";
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);
    }
}
