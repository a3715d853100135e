using System.Globalization;

namespace Stumpvale.Game.Online;

/// <summary>
/// What the banner says while the server is slow or away: what the game waits for, and that it goes on by itself.
/// Null when there is nothing to say.
/// </summary>
public static class ServerWaitText
{
    /// <summary>A request in flight this long is worth a word to the player.</summary>
    public static readonly TimeSpan SlowAfter = TimeSpan.FromSeconds(2);

    public static string? Describe(bool reachable, bool boardLost, int waiting, string? slowWhat, TimeSpan slowFor)
    {
        string results = waiting switch
        {
            <= 0 => "",
            1 => "1 result waits to be sent",
            _ => waiting.ToString(CultureInfo.InvariantCulture) + " results wait to be sent",
        };
        if (!reachable)
        {
            string board = boardLost ? "the board reconnects by itself" : "they go when it answers";
            if (results.Length == 0) return boardLost ? "No answer from the server: the board reconnects by itself." : "No answer from the server: trying again.";
            return "No answer from the server: " + results + "; " + board + ".";
        }
        if (boardLost) return results.Length == 0 ? "Reconnecting to the board\u2026" : "Reconnecting to the board\u2026 " + Capital(results) + ".";
        if (slowWhat != null && slowFor >= SlowAfter)
            return "Waiting for the server: " + slowWhat + " (" + ((int)slowFor.TotalSeconds).ToString(CultureInfo.InvariantCulture) + " s)\u2026";
        return null;
    }

    static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
