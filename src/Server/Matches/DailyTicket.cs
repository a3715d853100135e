using System.Globalization;
using Microsoft.AspNetCore.WebUtilities;

namespace Stumpvale.Server.Matches;

/// <summary>
/// The daily challenge's ticket: one per account per day (<c>d1.yyyy-MM-dd.SIGNATURE</c>, an HMAC-SHA256 of the account
/// and the day), handed out on that day only. The first match submitted with it is the day's counted one; the ticket
/// then is used, and another match with it is refused. Asking again the same day gives the same ticket.
/// </summary>
public sealed class DailyTicket(MatchKey key)
{
    const string Prefix = "d1.";

    public string Issue(string player, DateOnly day) =>
        Prefix + Day(day) + "." + WebEncoders.Base64UrlEncode(key.Sign(Signed(player, day)));

    /// <summary>Null when <paramref name="ticket"/> is <paramref name="player"/>'s for <paramref name="day"/>; else why not.</summary>
    public string? Check(string? ticket, string player, DateOnly day)
    {
        if (string.IsNullOrEmpty(ticket)) return $"a daily challenge counts with its day's ticket, and none came with it (ask for it on {Day(day)}, UTC)";
        if (ticket.Length > 120 || !ticket.StartsWith(Prefix, StringComparison.Ordinal)) return "the daily ticket is not one this server hands out";
        var parts = ticket[Prefix.Length..].Split('.');
        if (parts.Length != 2 || !DateOnly.TryParseExact(parts[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var ticketDay))
            return "the daily ticket is not one this server hands out";
        byte[] signature;
        try { signature = WebEncoders.Base64UrlDecode(parts[1]); }
        catch (FormatException) { return "the daily ticket is not one this server hands out"; }
        if (!key.Verify(Signed(player, ticketDay), signature)) return "the daily ticket is forged, or was handed to another account";
        if (ticketDay != day) return $"the ticket is for the daily challenge of {Day(ticketDay)}, and the match is of {Day(day)}";
        return null;
    }

    static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    static string Signed(string player, DateOnly day) => "daily\n" + player + "\n" + Day(day);
}
