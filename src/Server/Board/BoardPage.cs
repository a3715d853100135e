using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json.Nodes;
using Stumpvale.Server.Pages;

namespace Stumpvale.Server.Board;

/// <summary>
/// The public page of the boards: two tabs, the top 100 totals of all time and the top 100 of the current UTC day's
/// challenge; no e-mail addresses, names escaped. A signed-in player's own row is marked, and when the player is not
/// in the top 100 of all time their own place and total follow the list. The first rows come with the page; the
/// script then follows the same event streams the game listens to.
/// </summary>
public static class BoardPage
{
    public const int Rows = 100;

    public readonly record struct Row(long Score, string Name, string? Id);

    /// <summary>
    /// What the page shows: both boards as stored, the visitor (null when not signed in) and their rank, and which records
    /// are verified with the match behind each (null when the server does not hold totals to verified matches).
    /// </summary>
    public sealed record View(string? AllTimeJson, string? TodayJson, DateOnly Day, BoardVisitor? Visitor, PlayerRank? Rank,
        bool TodayFirst, TimeSpan UntilNextDay,
        IReadOnlyDictionary<string, Matches.RowVerdict>? AllTimeMarks = null, IReadOnlyDictionary<string, Matches.RowVerdict>? TodayMarks = null);

    /// <summary>The rows to show, highest score first; records that are not records are left out.</summary>
    public static List<Row> Top(string? json)
    {
        var rows = new List<Row>();
        JsonNode? node = null;
        if (json != null) { try { node = JsonNode.Parse(json); } catch (System.Text.Json.JsonException) { } }
        foreach (var item in BoardRules.AsList(node) ?? [])
        {
            if (item is not JsonObject o) continue;
            if (o["score"] is not JsonValue sv || !sv.TryGetValue<long>(out long score)) continue;
            string name = o["name"] is JsonValue nv && nv.TryGetValue<string>(out var n) ? n : "";
            string? id = o["id"] is JsonValue iv && iv.TryGetValue<string>(out var i) ? i : null;
            rows.Add(new Row(score, name, id));
        }
        // Highest first; equal scores keep the later-stored first, as the game's screen ranks them.
        var ordered = rows.Select((r, i) => (r, i)).OrderByDescending(x => x.r.Score).ThenByDescending(x => x.i).Select(x => x.r);
        return ordered.Take(Rows).ToList();
    }

    public static string TodayKey(DateOnly day) => BoardRules.DailyPrefix + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string Html(View v)
    {
        var me = v.Visitor;
        var all = Top(v.AllTimeJson);
        var today = Top(v.TodayJson);
        bool mineInAll = me != null && all.Any(r => r.Id == me.Id);
        bool mineToday = me != null && today.Any(r => r.Id == me.Id);

        var h = new StringBuilder();
        h.Append("<div class=\"tabs\" role=\"tablist\" aria-label=\"Boards\">");
        Tab(h, "all", "All time", "/board", !v.TodayFirst);
        Tab(h, "today", "Today", "/board?tab=today", v.TodayFirst);
        h.Append("</div>");

        // All time: the top 100, then the player's own place when it is further down.
        bool placed = me != null && v.Rank is { Rank: not null, Score: not null };
        string? missing = me == null ? null : placed ? "yours-all jump-all" : "yours-all";
        Panel(h, "all", BoardRules.LeaderboardKey, "rows", "version", missing, !v.TodayFirst);
        h.Append("<p class=\"note\">The top ").Append(Rows).Append(" total scores of all time.</p>");
        // On a phone the hundredth row is far down: the player's own place is one link away.
        if (placed)
            h.Append("<p id=\"jump-all\"").Append(mineInAll ? " hidden" : "").Append("><a class=\"jump\" href=\"#yours-all\">Your place: ")
             .Append(N(v.Rank!.Value.Rank!.Value)).Append(", with ").Append(N(v.Rank.Value.Score!.Value)).Append(" points</a></p>");
        Table(h, "rows", all, me, v.AllTimeMarks);
        if (me != null && v.Rank is { Rank: { } rank, Score: { } total } r)
        {
            h.Append("<tbody id=\"yours-all\" class=\"yours\"").Append(mineInAll ? " hidden" : "").Append('>');
            h.Append("<tr><th colspan=\"3\" scope=\"rowgroup\">Your place among ").Append(N(r.Count)).Append(r.Count == 1 ? " player" : " players").Append("</th></tr>");
            RowHtml(h, rank, me.Name, total, own: true);
            h.Append("</tbody>");
        }
        h.Append("</table>");
        Empty(h, "all", all.Count, "No scores on this board yet.");
        if (me == null)
            h.Append("<p class=\"note\">Sign in to see your own place: <a href=\"/account/signin\">sign in</a> with the account you play with.</p>");
        else if (me.Suspended)
            h.Append("<p class=\"note\" id=\"yours-all\"").Append(mineInAll ? " hidden" : "").Append(">This account is suspended; its scores are off the boards.</p>");
        else if (v.Rank?.Rank == null)
            h.Append("<p class=\"note\" id=\"yours-all\"").Append(mineInAll ? " hidden" : "").Append(">You have no total on the board yet: play a match signed in to the game.</p>");
        h.Append("</section>");

        // Today: the day's challenge, from midnight to midnight UTC.
        Panel(h, "today", TodayKey(v.Day), "rows-today", "todayVersion", me == null ? null : "missing-today", v.TodayFirst);
        h.Append("<p class=\"note\">Today's challenge: ").Append(E(v.Day.ToString("dddd d MMMM yyyy", CultureInfo.InvariantCulture)))
         .Append(" (UTC). A new board opens at midnight UTC.</p>");
        Table(h, "rows-today", today, me, v.TodayMarks);
        h.Append("</table>");
        Empty(h, "today", today.Count, "No scores today yet: be the first.");
        if (me != null) h.Append("<p class=\"note\" id=\"missing-today\"").Append(mineToday ? " hidden" : "").Append(">You are not on today's board yet.</p>");
        h.Append("</section>");
        if (v.AllTimeMarks != null)
            h.Append("<p class=\"note\">Every score counts as far as its player's matches verify it: the server played them again. ")
             .Append("A score's link is the match behind it, as a record the game plays back (<code>stumpvale --replay FILE</code>); ")
             .Append("a score marked \u201cnot verified\u201d is higher than its player's verified matches make.</p>");
        h.Append("<p id=\"status\" class=\"status\" role=\"status\">Connecting to the live board...</p>");

        var data = new StringBuilder();
        if (me != null) data.Append("data-player=\"").Append(E(me.Id)).Append("\" ");
        if (v.AllTimeMarks != null) data.Append("data-marks=\"on\" ");
        long untilNextDay = (long)Math.Max(0, v.UntilNextDay.TotalMilliseconds);
        data.Append("data-next-day-ms=\"").Append(untilNextDay.ToString(CultureInfo.InvariantCulture)).Append('"');
        return SiteLayout.Document("Leaderboard", h.ToString(), "/board", SiteWidth.Wide, [Script.Path], data.ToString());
    }

    static void Tab(StringBuilder h, string name, string text, string href, bool selected) =>
        h.Append("<button type=\"button\" role=\"tab\" id=\"tab-").Append(name).Append("\" aria-controls=\"panel-").Append(name)
         .Append("\" aria-selected=\"").Append(selected ? "true" : "false").Append("\" tabindex=\"").Append(selected ? "0" : "-1")
         .Append("\" data-href=\"").Append(E(href)).Append("\">").Append(E(text)).Append("</button>");

    static void Panel(StringBuilder h, string name, string key, string rows, string version, string? missing, bool shown)
    {
        h.Append("<section id=\"panel-").Append(name).Append("\" role=\"tabpanel\" aria-labelledby=\"tab-").Append(name).Append("\" tabindex=\"0\"")
         .Append(" data-key=\"").Append(E(key)).Append("\" data-rows=\"").Append(rows).Append("\" data-version=\"").Append(version)
         .Append("\" data-empty=\"empty-").Append(name).Append('"');
        if (missing != null) h.Append(" data-missing=\"").Append(missing).Append('"');
        h.Append(shown ? ">" : " hidden>");
    }

    static void Table(StringBuilder h, string id, List<Row> rows, BoardVisitor? me, IReadOnlyDictionary<string, Matches.RowVerdict>? marks = null)
    {
        h.Append("<table class=\"board\"><thead><tr><th scope=\"col\">Rank</th><th scope=\"col\">Name</th><th scope=\"col\">Points</th></tr></thead>");
        h.Append("<tbody id=\"").Append(id).Append("\" class=\"rows\">\n");
        long rank = 0;
        foreach (var r in rows)
        {
            Matches.RowVerdict? mark = r.Id != null && marks != null && marks.TryGetValue(r.Id, out var m) ? m : null;
            RowHtml(h, ++rank, r.Name, r.Score, me != null && r.Id == me.Id, mark);
        }
        h.Append("</tbody>");
    }

    // The script builds the same markup for the rows that arrive later.
    static void RowHtml(StringBuilder h, long rank, string name, long score, bool own, Matches.RowVerdict? mark = null)
    {
        h.Append(own ? "<tr class=\"own\">" : "<tr>");
        h.Append("<td class=\"rank\"><span class=\"place\">").Append(N(rank)).Append("</span></td>");
        h.Append("<td class=\"name\">").Append(E(name));
        if (own) h.Append(" <span class=\"you\">You</span>");
        if (mark is { Verified: false }) h.Append(" <span class=\"unverified\">not verified</span>");
        h.Append("</td><td class=\"points\">");
        if (mark is { Match: { } match })
            h.Append("<a class=\"watch\" href=\"/matches/").Append(E(match)).Append("\" download title=\"The match behind these points\">").Append(N(score)).Append("</a>");
        else h.Append(N(score));
        h.Append("</td></tr>\n");
    }

    static void Empty(StringBuilder h, string name, int count, string text) =>
        h.Append("<p class=\"empty\" id=\"empty-").Append(name).Append('"').Append(count > 0 ? " hidden" : "").Append('>').Append(E(text)).Append("</p>");

    static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    static string E(string s) => HtmlEncoder.Default.Encode(s);

    /// <summary>The page's script, a file of the server (the policy allows no inline script).</summary>
    public static class Script
    {
        public const string Path = "/board.js";

        // Names go in through textContent only, so no name is ever read as markup.
        public static readonly string Text = $$"""
            "use strict";
            (function () {
              const main = document.getElementById("main");
              const player = main.dataset.player || "";
              const status = document.getElementById("status");

              const rowsOf = (value) => {
                let list = [];
                if (Array.isArray(value)) list = value;
                else if (value && typeof value === "object") {
                  for (let i = 0; Object.prototype.hasOwnProperty.call(value, String(i)); i++) list.push(value[String(i)]);
                }
                const rows = [];
                list.forEach((r, i) => {
                  if (r && typeof r === "object" && typeof r.score === "number")
                    rows.push({ score: r.score, name: typeof r.name === "string" ? r.name : "", id: typeof r.id === "string" ? r.id : null, i });
                });
                rows.sort((a, b) => (b.score - a.score) || (b.i - a.i));
                return rows.slice(0, {{Rows}});
              };

              const cell = (className, text) => {
                const td = document.createElement("td");
                td.className = className;
                td.textContent = text;
                return td;
              };

              const marksOn = main.dataset.marks === "on";
              const matchId = /^[0-9a-f]{64}$/;

              const show = (panel, value, marks) => {
                const body = document.getElementById(panel.dataset.rows);
                const fresh = document.createElement("tbody");
                fresh.id = body.id;
                fresh.className = body.className;
                let mine = false;
                rowsOf(value).forEach((r, k) => {
                  const tr = document.createElement("tr");
                  const rank = cell("rank", "");
                  const place = document.createElement("span");
                  place.className = "place";
                  place.textContent = String(k + 1);
                  rank.appendChild(place);
                  const name = cell("name", r.name);
                  if (player && r.id === player) {
                    mine = true;
                    tr.className = "own";
                    const you = document.createElement("span");
                    you.className = "you";
                    you.textContent = "You";
                    name.append(" ", you);
                  }
                  const mark = marks && r.id !== null && Object.prototype.hasOwnProperty.call(marks, r.id) ? marks[r.id] : null;
                  if (mark && mark.verified === false) {
                    const unverified = document.createElement("span");
                    unverified.className = "unverified";
                    unverified.textContent = "not verified";
                    name.append(" ", unverified);
                  }
                  const points = cell("points", "");
                  if (mark && typeof mark.match === "string" && matchId.test(mark.match)) {
                    const watch = document.createElement("a");
                    watch.className = "watch";
                    watch.href = "/matches/" + mark.match;
                    watch.setAttribute("download", "");
                    watch.title = "The match behind these points";
                    watch.textContent = String(r.score);
                    points.appendChild(watch);
                  } else points.textContent = String(r.score);
                  tr.append(rank, name, points);
                  fresh.appendChild(tr);
                });
                body.replaceWith(fresh);
                document.getElementById(panel.dataset.empty).hidden = fresh.rows.length > 0;
                (panel.dataset.missing || "").split(" ").forEach((id) => {
                  const missing = id && document.getElementById(id);
                  if (missing) missing.hidden = mine;
                });
              };

              // The marks of a version come from the server beside the board; a later version's answer wins.
              const withMarks = (panel, value, done) => {
                if (!marksOn) { done(null); return; }
                const asked = (panel.marksAsked = (panel.marksAsked || 0) + 1);
                fetch("/matches/marks/" + encodeURIComponent(panel.dataset.key) + ".json", { cache: "no-store" })
                  .then((r) => (r.ok ? r.json() : null))
                  .then((m) => { if (asked === panel.marksAsked) done(m && m.rows ? m.rows : null); })
                  .catch(() => { if (asked === panel.marksAsked) done(null); });
              };

              const follow = (panel) => {
                const source = new EventSource("/" + encodeURIComponent(panel.dataset.key) + ".json");
                source.onmessage = (e) => {
                  let value;
                  try { value = JSON.parse(e.data); } catch (err) { status.textContent = "Could not read the board"; return; }
                  const version = e.lastEventId;
                  withMarks(panel, value, (marks) => {
                    show(panel, value, marks);
                    status.textContent = "Live";
                    document.body.dataset[panel.dataset.version] = version;
                  });
                };
                source.onerror = () => { status.textContent = "Reconnecting..."; };
              };

              // The tabs: a click or Enter/Space opens one; the arrows, Home and End move between them and open them.
              const tabs = Array.from(document.querySelectorAll('[role="tab"]'));
              const select = (tab, focus) => {
                tabs.forEach((t) => {
                  const on = t === tab;
                  t.setAttribute("aria-selected", on ? "true" : "false");
                  t.tabIndex = on ? 0 : -1;
                  document.getElementById(t.getAttribute("aria-controls")).hidden = !on;
                });
                if (focus) tab.focus();
                history.replaceState(null, "", tab.dataset.href);
              };
              tabs.forEach((tab, i) => {
                tab.addEventListener("click", () => select(tab, false));
                tab.addEventListener("keydown", (e) => {
                  let next = -1;
                  if (e.key === "ArrowRight") next = (i + 1) % tabs.length;
                  else if (e.key === "ArrowLeft") next = (i + tabs.length - 1) % tabs.length;
                  else if (e.key === "Home") next = 0;
                  else if (e.key === "End") next = tabs.length - 1;
                  if (next < 0) return;
                  e.preventDefault();
                  select(tabs[next], true);
                });
              });

              document.querySelectorAll('[role="tabpanel"]').forEach(follow);

              // At midnight UTC the day's board is another one: the page comes again with it, on the same tab.
              const untilNextDay = Number(main.dataset.nextDayMs);
              if (Number.isFinite(untilNextDay) && untilNextDay > 0) setTimeout(() => location.reload(), untilNextDay + 2000);
            })();
            """;
    }
}
