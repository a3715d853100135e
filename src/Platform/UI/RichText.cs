/*
 * Turns label markup into styled runs, and escapes or strips it. Parse walks the text from left to
 * right, gathering characters in a buffer, while TryApply recognizes tags and updates the style
 * state that Parse owns. Gathered text must be flushed before a style changes, or it would take on
 * the new style. Escape and Parse agree on the Guard character: one inserts it after a bracket,
 * the other drops it.
 */
namespace Stumpvale.Platform;

/// <summary>Rich-text helpers for labels: &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt;, &lt;size=…&gt;.</summary>
public static class RichText
{
    const char Guard = '\u200B';

    /// <summary>Makes text from a player or the network show literally: no tag in it can take effect.</summary>
    public static string Escape(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        // A zero-width space after '<' keeps the bracket visible but stops it opening a tag.
        return raw.Replace("<", "<" + Guard, StringComparison.Ordinal);
    }

    /// <summary>
    /// Color names match in any case, while the tag words in TryApply must be lower case.
    /// </summary>
    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Platform.Color.white, ["black"] = Platform.Color.black, ["red"] = Platform.Color.red,
        ["green"] = Platform.Color.green, ["blue"] = Platform.Color.blue, ["yellow"] = Platform.Color.yellow,
        ["grey"] = Platform.Color.grey, ["gray"] = Platform.Color.grey, ["orange"] = new(1f, 0.65f, 0f),
        ["cyan"] = new(0f, 1f, 1f), ["magenta"] = new(1f, 0f, 1f),
    };

    /// <summary>Splits marked-up text into styled runs. Unknown or unbalanced tags show as plain text.</summary>
    public static List<RichRun> Parse(string text)
    {
        var runs = new List<RichRun>();
        var sb = new System.Text.StringBuilder();
        // Counts rather than flags, so after two nested b tags a single /b leaves the text bold.
        int bold = 0, italic = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<int>();

        // Skipping an empty buffer keeps adjacent tags from producing empty runs. A null color or
        // size means no such tag is open.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new RichRun(sb.ToString(), bold > 0, italic > 0, colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            // Consumes the guard along with the bracket, so it does not end up in the run's text.
            if (ch == '<' && i + 1 < text.Length && text[i + 1] == Guard)
            {
                sb.Append('<');
                i += 2;
                continue;
            }
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag, ref bold, ref italic, colors, sizes, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // A refused tag gives up only its bracket; scanning resumes at the next character, so
            // a real tag inside the refused stretch still takes effect.
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>
    /// Returning false leaves styles and buffer untouched. Each style closes independently, so b
    /// and i may overlap without nesting.
    /// </summary>
    static bool TryApply(string tag, ref int bold, ref int italic, Stack<Color> colors, Stack<int> sizes, Action flush)
    {
        switch (tag)
        {
            case "b": flush(); bold++; return true;
            case "/b": if (bold == 0) return false; flush(); bold--; return true;
            case "i": flush(); italic++; return true;
            case "/i": if (italic == 0) return false; flush(); italic--; return true;
            case "/color": if (colors.Count == 0) return false; flush(); colors.Pop(); return true;
            case "/size": if (sizes.Count == 0) return false; flush(); sizes.Pop(); return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            var v = tag[6..].Trim('"', '\'');
            Color? c = v.StartsWith('#') ? Platform.Color.FromHex(v) : Named.TryGetValue(v, out var n) ? n : null;
            if (c == null) return false;
            flush(); colors.Push(c.Value); return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            // Accepts 1 to 1000; size=0 or size=1001 stays visible as text.
            if (!int.TryParse(tag[5..].Trim('"', '\''), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var s) || s <= 0 || s > 1000) return false;
            flush(); sizes.Push(s); return true;
        }
        return false;
    }

    /// <summary>The text a label shows, without markup.</summary>
    public static string Plain(string text)
    {
        var runs = Parse(text);
        // Avoids joining a lone run; empty text has no runs and yields an empty string.
        if (runs.Count == 1) return runs[0].Text;
        return string.Concat(runs.Select(r => r.Text));
    }
}
