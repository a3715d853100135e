using System.Text;
using System.Text.Encodings.Web;

namespace Stumpvale.Server.Pages;

/// <summary>
/// The one layout of every page the server shows: the game's mark and name, the links between the pages, the sheet
/// with the page's title and body, and the game's tagline. The body comes in as HTML its caller has encoded; every
/// other text is encoded here.
/// </summary>
public static class SiteLayout
{
    /// <summary>The header's links; the one whose path the request is on is marked as the current page.</summary>
    static readonly (string Path, string Text)[] Links = [("/board", "Leaderboard"), ("/account", "Your account")];

    public const string Tagline = "Flick it. Hit the stumps. Run him out!";

    /// <param name="path">The request's path, to mark the current page in the header.</param>
    /// <param name="scripts">Script files of this server the page loads (never inline script).</param>
    /// <param name="mainAttributes">Extra attributes of the main element, already encoded (the board page's data).</param>
    public static string Document(string title, string body, string path, SiteWidth width = SiteWidth.Narrow,
        IReadOnlyList<string>? scripts = null, string mainAttributes = "")
    {
        var h = new StringBuilder(body.Length + 2048);
        h.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">");
        h.Append("<meta name=\"viewport\" content=\"width=device-width,initial-scale=1\">");
        h.Append("<meta name=\"color-scheme\" content=\"dark\"><meta name=\"theme-color\" content=\"#123B2A\">");
        h.Append("<title>").Append(E(title)).Append(" · Stumpvale</title>");
        h.Append("<link rel=\"icon\" type=\"image/png\" href=\"").Append(SiteAssets.Icon).Append("\">");
        h.Append("<link rel=\"stylesheet\" href=\"").Append(SiteAssets.Stylesheet).Append("\">");
        foreach (var s in scripts ?? []) h.Append("<script src=\"").Append(E(s)).Append("\" defer></script>");
        h.Append("</head><body>");
        h.Append("<a class=\"skip\" href=\"#main\">Skip to the page</a>");
        h.Append("<header class=\"bar\"><a class=\"brand\" href=\"/board\"><img src=\"").Append(SiteAssets.Mark)
         .Append("\" alt=\"\" width=\"48\" height=\"48\"><span>Stumpvale</span></a>");
        h.Append("<nav aria-label=\"Stumpvale\"><ul>");
        foreach (var (to, text) in Links) Link(h, to, text, path);
        if (path.StartsWith("/moderation", StringComparison.Ordinal)) Link(h, "/moderation", "Moderation", path);
        h.Append("</ul></nav></header>");
        h.Append("<main id=\"main\" tabindex=\"-1\" class=\"sheet ").Append(width.ToString().ToLowerInvariant()).Append('"');
        if (mainAttributes.Length > 0) h.Append(' ').Append(mainAttributes);
        h.Append("><h1>").Append(E(title)).Append("</h1>").Append(body).Append("</main>");
        h.Append("<footer class=\"foot\"><p class=\"tagline\">").Append(E(Tagline)).Append("</p>");
        h.Append("<p>Set in Lato and DejaVu Sans: <a href=\"").Append(SiteAssets.FontLicences).Append("\">the fonts' licences</a></p></footer>");
        h.Append("</body></html>");
        return h.ToString();
    }

    static void Link(StringBuilder h, string to, string text, string path)
    {
        bool here = path == to || path.StartsWith(to + "/", StringComparison.Ordinal);
        h.Append("<li><a href=\"").Append(to).Append('"').Append(here ? " aria-current=\"page\"" : "").Append('>').Append(E(text)).Append("</a></li>");
    }

    static string E(string s) => HtmlEncoder.Default.Encode(s);
}
