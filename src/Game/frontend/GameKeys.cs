using System.Text;

namespace Stumpvale.Game.Frontend;

/// <summary>
/// The keys the game answers to everywhere, in the order the settings screen lists them. The settings screen, the
/// command line's help and the README's short list are written from this one table.
/// </summary>
public static class GameKeys
{
    public static readonly IReadOnlyList<GameKey> All =
    [
        new("Esc", "back"),
        new("Space", "pause in a match"),
        new("F11", "full screen"),
        new("F12", "screenshot"),
        new("Arrows, Tab", "move"),
        new("Enter", "press"),
    ];

    /// <summary>The settings screen's label: each key in bold before what it does, <paramref name="perLine"/> to a line.</summary>
    public static string RichText(int perLine = 3)
    {
        var b = new StringBuilder();
        for (int i = 0; i < All.Count; i++)
        {
            if (i > 0) b.Append(i % perLine == 0 ? "\n" : "    ");
            b.Append("<b>").Append(All[i].Name).Append("</b> ").Append(All[i].Does);
        }
        return b.ToString();
    }

    /// <summary>One plain line: "Esc back; Space pause in a match; ...".</summary>
    public static string PlainText() => string.Join("; ", All.Select(k => k.Name + " " + k.Does));
}
