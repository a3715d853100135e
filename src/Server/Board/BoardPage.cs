using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json.Nodes;

namespace Stumpvale.Server.Board;

/// <summary>
/// The public page of the board: the top 100 by score, no e-mail addresses, names escaped. The first rows come
/// with the page; the script then follows the same event stream the game listens to.
/// </summary>
public static class BoardPage
{
    public const int Rows = 100;

    public readonly record struct Row(long Score, string Name);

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
            rows.Add(new Row(score, name));
        }
        // Highest first; equal scores keep the later-stored first, as the game's screen ranks them.
        var ordered = rows.Select((r, i) => (r, i)).OrderByDescending(x => x.r.Score).ThenByDescending(x => x.i).Select(x => x.r);
        return ordered.Take(Rows).ToList();
    }

    public static string Html(string? json)
    {
        var html = HtmlEncoder.Default;
        var rows = new StringBuilder();
        int rank = 0;
        foreach (var r in Top(json))
        {
            rank++;
            rows.Append("<tr><td>").Append(rank.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td>").Append(html.Encode(r.Name))
                .Append("</td><td>").Append(r.Score.ToString(CultureInfo.InvariantCulture)).Append("</td></tr>\n");
        }
        return $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Stumpvale - Top {{Rows}}</title>
            <link rel="stylesheet" href="/board.css">
            <script src="/board.js" defer></script>
            </head>
            <body>
            <h1>Stumpvale - Top {{Rows}}</h1>
            <p id="status" role="status">Live</p>
            <table>
            <thead><tr><th>Rank</th><th>Name</th><th>Points</th></tr></thead>
            <tbody id="rows">
            {{rows}}</tbody>
            </table>
            </body>
            </html>
            """;
    }

    public const string Css = """
        body { font-family: system-ui, sans-serif; margin: 1rem auto; max-width: 40rem; padding: 0 1rem; background: #0d3b1e; color: #f4f1e6; }
        h1 { font-size: 1.5rem; }
        table { width: 100%; border-collapse: collapse; }
        th, td { text-align: left; padding: 0.3rem 0.5rem; border-bottom: 1px solid #2c6b40; }
        th:first-child, td:first-child, th:last-child, td:last-child { text-align: right; width: 5rem; }
        td:nth-child(2) { overflow-wrap: anywhere; }
        #status { font-size: 0.9rem; opacity: 0.8; }
        """;

    // Names go in through textContent only, so no name is ever read as markup.
    public static readonly string Script = $$"""
        "use strict";
        (function () {
          const rowsOf = (value) => {
            let list = [];
            if (Array.isArray(value)) list = value;
            else if (value && typeof value === "object") {
              for (let i = 0; Object.prototype.hasOwnProperty.call(value, String(i)); i++) list.push(value[String(i)]);
            }
            const rows = [];
            list.forEach((r, i) => {
              if (r && typeof r === "object" && typeof r.score === "number") rows.push({ score: r.score, name: typeof r.name === "string" ? r.name : "", i });
            });
            rows.sort((a, b) => (b.score - a.score) || (b.i - a.i));
            return rows.slice(0, {{Rows}});
          };
          const show = (value) => {
            const body = document.getElementById("rows");
            const fresh = document.createElement("tbody");
            fresh.id = "rows";
            rowsOf(value).forEach((r, k) => {
              const tr = document.createElement("tr");
              for (const text of [String(k + 1), r.name, String(r.score)]) {
                const td = document.createElement("td");
                td.textContent = text;
                tr.appendChild(td);
              }
              fresh.appendChild(tr);
            });
            body.replaceWith(fresh);
          };
          const status = document.getElementById("status");
          const source = new EventSource("/FBLeaders.json");
          source.onmessage = (e) => {
            try { show(JSON.parse(e.data)); status.textContent = "Live"; document.body.dataset.version = e.lastEventId; }
            catch (err) { status.textContent = "Could not read the board"; }
          };
          source.onerror = () => { status.textContent = "Reconnecting..."; };
        })();
        """;
}
