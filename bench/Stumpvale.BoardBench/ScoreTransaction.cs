using System.Text.Json.Nodes;
using Stumpvale.Platform;

namespace Stumpvale.BoardBench;

/// <summary>The leaderboard's score transaction as the game runs it (the mark cleared each run, no lower score onto a full board).</summary>
sealed class ScoreTransaction(string playerId, long score)
{
    public long PlayerScore = score;
    public int Runs;

    public TransactionResult Run(JsonNode? value)
    {
        Runs++;
        var list = value as JsonArray ?? new JsonArray();
        JsonNode? lowestEntry = null, oldEntry = null;
        bool present = false;
        long lowest = long.MaxValue, stored = 0;
        foreach (var e in list)
        {
            if (e is not JsonObject r) continue;
            long s = r["score"]!.GetValue<long>();
            if (s < lowest) { lowestEntry = r; lowest = s; }
            if (r["id"]!.GetValue<string>() == playerId)
            {
                if (s > PlayerScore) PlayerScore = s;
                present = true;
                oldEntry = r;
                stored = s;
            }
        }
        var record = new JsonObject { ["score"] = PlayerScore, ["name"] = "Player " + playerId, ["email"] = playerId + "@example.org", ["id"] = playerId };
        if (present)
        {
            if (PlayerScore < lowest) return TransactionResult.Abort();
            if (PlayerScore > stored) { list.Remove(oldEntry); list.Add(record); }
            return TransactionResult.Success(list);
        }
        if (list.Count >= 100)
        {
            if (PlayerScore < lowest) return TransactionResult.Abort();
            list.Remove(lowestEntry);
        }
        list.Add(record);
        return TransactionResult.Success(list);
    }
}
