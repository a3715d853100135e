using System.Globalization;
using System.Text.Json.Nodes;

namespace Stumpvale.Server.Matches;

/// <summary>What the match store keeps about one player, for their export: every match they sent (the record itself among it), their verified bests, and the days whose ticket a match used.</summary>
public static class MatchExport
{
    public static async Task<(JsonArray Matches, JsonObject Bests, JsonArray TicketsUsed)> OfAsync(IMatchStore store, string player, CancellationToken cancel)
    {
        var matches = new JsonArray();
        var tickets = new JsonArray();
        foreach (var m in await store.OfPlayerAsync(player, cancel))
        {
            string? day = m.Day?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            matches.Add(new JsonObject
            {
                ["id"] = m.Id, ["mode"] = m.Mode, ["claimed"] = m.Claimed, ["day"] = day, ["seed"] = m.Seed,
                ["received"] = m.Received.ToString("O", CultureInfo.InvariantCulture),
                ["status"] = m.State.ToString().ToLowerInvariant(), ["score"] = m.Score, ["reason"] = m.Reason,
                ["record"] = Convert.ToBase64String(m.Bytes),
            });
            if (day != null) tickets.Add(new JsonObject { ["day"] = day, ["match"] = m.Id });
        }
        var bests = new JsonObject();
        foreach (var (slot, best) in (await store.BestsOfAsync(player, cancel)).OrderBy(b => b.Key, StringComparer.Ordinal))
            bests[slot] = new JsonObject { ["score"] = best.Score, ["match"] = best.Match };
        return (matches, bests, tickets);
    }
}
