using System.Text.Json;

namespace Stumpvale.Platform;

/// <summary>What a server's error answer is worth saying: its reason, never a whole page.</summary>
public static class ServerAnswer
{
    public const int MaxShown = 160;

    /// <summary>
    /// The reason in an answer's body: a problem's <c>detail</c> (an older server's <c>{"error": "..."}</c>, OAuth's
    /// <c>error_description</c>), a page's title, else the first line of plain text, shortened. Null for an empty body.
    /// </summary>
    public static string? Reason(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        string text = body.Trim();
        if (text.StartsWith('{'))
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                if (root.ValueKind == JsonValueKind.Object)
                {
                    foreach (var name in (string[])["error_description", "detail", "error", "title"])
                        if (root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString()))
                            return Shorten(e.GetString()!);
                }
            }
            catch (JsonException) { }
        }
        if (text.StartsWith('<'))
        {
            // A web page (a proxy's or the framework's error page): its title says it, the markup does not.
            int open = text.IndexOf("<title", StringComparison.OrdinalIgnoreCase);
            if (open >= 0)
            {
                int start = text.IndexOf('>', open);
                int end = start < 0 ? -1 : text.IndexOf("</title", start, StringComparison.OrdinalIgnoreCase);
                if (end > start) return Shorten(System.Net.WebUtility.HtmlDecode(text[(start + 1)..end]));
            }
            return "an HTML page";
        }
        int line = text.IndexOfAny(['\r', '\n']);
        return Shorten(line < 0 ? text : text[..line]);
    }

    static string Shorten(string s)
    {
        var flat = string.Join(' ', s.Split((char[])['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries)).Trim();
        return flat.Length <= MaxShown ? flat : flat[..MaxShown] + "...";
    }
}
